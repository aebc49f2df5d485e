/*
 * Drives the settings screen by taps in the running app, with a scripted server answering its
 * requests. Start scripts the profile answer, boots the app logged in and walks from the home menu
 * to the settings; the tests then tap rows and compare switches, stored settings, labels,
 * vibration counts and toasts. Restart tests share one preferences file between two app instances,
 * and the first must be disposed before the second starts. The current app is held in a field so
 * that Dispose can end it after a failed assertion too.
 */
using System.Text.Json;
using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The settings screen in the running app against a scripted server.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private const string Body = "SettingsScreen/Safe/Body";
    private readonly ScriptedServer server = new();
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each gets its own directory
    /// and no prefs.json carries over.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("velmaris-settings-").FullName;
    private GameAppHost? app;

    private static readonly Profile Player = new() { id = 42, username = "player01", nickname = "小林", email = "lin@example.cn" };

    /// <summary>
    /// The app goes before the server it talks to. An IOException while deleting the directory is
    /// swallowed, so a file still held open does not fail the test.
    /// </summary>
    public void Dispose()
    {
        app?.Dispose();
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Scripts the same profile for /api/v1/me as the stored login holds, so the server's answer
    /// agrees with what the app started with. Overwrites the app field: a test that restarts has to
    /// dispose the earlier app first.
    /// </summary>
    private GameAppHost Start(Profile p, KeyValueStore? store = null)
    {
        server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", JsonSerializer.Serialize(p, ApiClient.Json)));
        app = GameAppHost.FullSize(server.BaseUrl, store, new AuthData { token = "tok-1", user = p });
        app.Tap("HomeScreen/Safe/Menu/设置");
        app.Run(0.4f);
        Assert.True(app!.Nav.IsCurrent<SettingsScreen>(), "the home menu opens the settings");
        return app;
    }

    [Fact]
    public void Switches_flip_from_anywhere_on_their_row_and_survive_a_restart()
    {
        string file = Path.Combine(dir, "prefs.json");
        var h = Start(Player, new KeyValueStore(file));
        var s = app!.Nav.Get<SettingsScreen>();
        Assert.True(s.Sound.IsOn && s.Vibrate.IsOn, "both start on");
        // Vibrations are compared as differences from a count taken just before, so pulses from
        // start-up do not matter.
        int pulses = Device.VibrationCount;

        h.Tap(Body + "/Toggles/音效/Label");
        Assert.False(s.Sound.IsOn);
        Assert.False(app!.Settings.Sound);
        h.Tap(Body + "/Toggles/震动/Switch");
        Assert.False(app!.Settings.Vibrate);
        Assert.Equal(pulses, Device.VibrationCount);
        h.Tap(Body + "/Toggles/音效/Icon");
        Assert.True(app!.Settings.Sound, "a tap on the icon flips it back");
        // Sound has gone on, off, on and now off again; vibration was flipped once. Both are
        // therefore off when the app closes.
        h.Tap(Body + "/Toggles/音效/Switch");
        Assert.False(app!.Settings.Sound);

        h.Dispose();
        // Cleared so that Dispose does not dispose the same app again if an assertion fails before
        // the next Start.
        app = null;
        // The default passed is 1, so a key that was never written would read as on; only a stored
        // 0 passes.
        Assert.Equal(0, new KeyValueStore(file).GetInt(GameSettings.SoundKey, 1));

        h = Start(Player, new KeyValueStore(file));
        s = app!.Nav.Get<SettingsScreen>();
        Assert.False(s.Sound.IsOn);
        Assert.False(s.Vibrate.IsOn);
        pulses = Device.VibrationCount;
        h.Tap(Body + "/Toggles/震动");
        Assert.True(app!.Settings.Vibrate);
        // Switching on gives exactly one pulse, whereas switching off above gave none.
        Assert.Equal(pulses + 1, Device.VibrationCount);
    }

    [Fact]
    public void Showing_follows_the_stored_settings_and_the_profile()
    {
        var h = Start(new Profile { id = 42, username = "player01", nickname = "", email = "" });
        // With an empty nickname the username takes its place, so player01 appears both as the
        // name and as the account.
        Assert.Equal("player01（账号 player01）", h.Text(Body + "/Account/Name"));
        Assert.Equal("未填写邮箱", h.Text(Body + "/Account/Email"));
        // Rich text has to be off for player-chosen names: further down the nickname <b>林</b> must
        // show with its tags as typed.
        Assert.False(h.Get<Text>(Body + "/Account/Name").SupportRichText);
        Assert.Equal(SettingsTexts.Version(AppConfig.Version, app!.Config.Build, h.Host.Services.Get<Velmaris.Texts.Localizer>()), h.Text(Body + "/Version"));
        Assert.Equal("服务器 " + server.BaseUrl, h.Text(Body + "/Server"));

        h.Escape();
        h.Run(0.4f);
        Assert.True(app!.Nav.IsCurrent<HomeScreen>(), "Escape returns home");

        // Changed elsewhere while the screen was hidden: shown as stored, without reporting a change.
        app!.Settings.Sound = false;
        app!.Session.SetProfile(new Profile { id = 42, username = "player01", nickname = "<b>林</b>", email = "lin@example.cn" });
        // Taken before the screen opens: bringing the switch in line with the stored value must
        // not act like a tap and pulse.
        int pulses = Device.VibrationCount;
        h.Open<SettingsScreen>();
        Assert.False(app!.Nav.Get<SettingsScreen>().Sound.IsOn);
        Assert.Equal("<b>林</b>（账号 player01）", h.Text(Body + "/Account/Name"));
        Assert.Equal("邮箱 lin@example.cn", h.Text(Body + "/Account/Email"));
        Assert.Equal(pulses, Device.VibrationCount);

        h.Tap("SettingsScreen/Safe/Header/Back");
        h.Run(0.4f);
        Assert.True(app!.Nav.IsCurrent<HomeScreen>(), "the back button returns home");
    }

    [Fact]
    public void Logout_asks_first_then_stops_the_payment_wait_and_leaves_only_the_login_screen()
    {
        var h = Start(Player);
        var pay = Assert.IsType<PaymentFlow>(app!.Flow);
        pay.OpenAndWait(new OrderView { order_no = "ORDER123456", status = "pending" }, false);
        // Closes what the payment flow put on the overlay, so the Single() below finds just the
        // logout dialog. The wait itself goes on, as the next check shows.
        app!.Overlay.CloseAll();
        h.Run(0.4f);
        Assert.True(pay.IsWaiting);

        h.Tap(Body + "/Logout");
        h.Run(0.4f);
        var d = app!.Overlay!.dialogs.Single();
        Assert.Equal(("退出登录", "确定要退出当前账号吗？"), (d.title!.text, d.message!.text));
        Assert.Equal(new[] { "取消", "退出登录" }, d.buttons.Select(b => b.label!.text).ToArray());

        // Index 0 is cancel and index 1 confirms, the order asserted just above.
        h.TapAt(d.buttons[0].Owner.GetComponent<RectTransform>()!.ScreenRect.Center);
        h.Run(0.4f);
        Assert.True(app!.Session.LoggedIn, "cancel keeps the player logged in");
        Assert.True(app!.Nav.IsCurrent<SettingsScreen>());

        h.Tap(Body + "/Logout");
        h.Run(0.4f);
        d = app!.Overlay!.dialogs.Single();
        h.TapAt(d.buttons[1].Owner.GetComponent<RectTransform>()!.ScreenRect.Center);
        h.Run(0.4f);

        Assert.False(app!.Session.LoggedIn);
        Assert.Null(app!.Session.Profile);
        // Logging out drops the profile but keeps the last username, which the login form's
        // account field is filled with below.
        Assert.Equal("player01", app!.Session.LastUsername);
        Assert.False(pay.IsWaiting || pay.Polling, "the payment wait stopped");
        // A single entry on the stack means no screen of the logged-in player is left to go back
        // to.
        Assert.IsType<LoginScreen>(Assert.Single(app!.Nav.Stack));
        Assert.Equal("已退出登录", h.ToastText);
        var user = Fields(app!.Nav.Get<LoginScreen>().Owner).First(f => f.Placeholder is Text t && t.text == "账号");
        Assert.Equal("player01", user.text);
    }

    [Fact]
    public void The_music_row_sits_below_the_sound_and_vibration_rows_and_switches_the_stored_music()
    {
        string file = Path.Combine(dir, "prefs.json");
        var h = Start(Player, new KeyValueStore(file));
        var s = app!.Nav.Get<SettingsScreen>();
        // Compares the full child list in order, dividers included, so a row added or moved in the
        // settings has to be reflected here.
        Assert.Equal(new[] { "音效", "Divider", "震动", "Divider", "音乐", "Divider", "最佳高度标记", "Divider", "Language" }, GameAppHost.Children(h.Get<RectTransform>(Body + "/Toggles")));
        var music = h.Host.Services.Get<Velmaris.Audio.AmbientMusic>();
        Assert.True(s.Music.IsOn && music.On, "music starts on");

        h.Tap(Body + "/Toggles/音乐/Label");
        Assert.False(s.Music.IsOn);
        Assert.False(music.On, "the switch stops the music at once");
        Assert.True(app!.Settings.Sound, "the other switches stay as they were");

        h.Dispose();
        app = null;
        // As with sound, the default of 1 makes an absent key fail this check.
        Assert.Equal(0, new KeyValueStore(file).GetInt(Velmaris.Audio.AmbientMusic.SettingKey, 1));
        h = Start(Player, new KeyValueStore(file));
        Assert.False(app!.Nav.Get<SettingsScreen>().Music.IsOn);
        Assert.False(h.Host.Services.Get<Velmaris.Audio.AmbientMusic>().On, "the music comes up as it was left");
        h.Tap(Body + "/Toggles/音乐/Switch");
        Assert.True(h.Host.Services.Get<Velmaris.Audio.AmbientMusic>().On);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_vibration_on_rumbles_a_gamepad_or_says_that_none_is_connected(bool gamepad)
    {
        var h = Start(Player);
        // Vibration starts on, so this first tap turns it off and the later one is the switch-on
        // under test.
        h.Tap(Body + "/Toggles/震动");
        Assert.False(app!.Settings.Vibrate);
        h.Backend.GamepadConnected = gamepad;
        // Emptied so that Assert.Single counts only the rumble sent by switching on.
        h.Backend.Rumbles.Clear();
        h.Run(3f); // no toast from before is left

        h.Tap(Body + "/Toggles/震动");
        Assert.True(app!.Settings.Vibrate);
        // The rumble is requested in both cases; only the toast depends on a gamepad being
        // connected.
        Assert.Equal((GameSettings.RumbleStrength, GameSettings.RumbleMilliseconds), Assert.Single(h.Backend.Rumbles));
        Assert.Equal(!gamepad, h.ToastShown);
        if (!gamepad) Assert.Equal("未连接手柄，桌面上无法震动", h.ToastText);
    }

    /// <summary>
    /// Walks the tree depth first, yielding an object's own field before those of its children. It
    /// is lazy, so First stops the walk at the first match.
    /// </summary>
    private static IEnumerable<InputField> Fields(SceneObject o)
    {
        if (o.GetComponent<InputField>() is { } f) yield return f;
        foreach (var c in o.Children)
            foreach (var g in Fields(c)) yield return g;
    }
}
