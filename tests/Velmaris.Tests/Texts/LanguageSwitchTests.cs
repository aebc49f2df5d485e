/*
 * Runs the whole app against a scripted server and changes the language as a player would, by
 * tapping nodes found by path and then running the app on before reading the screen. Start must
 * come first in each test: it scripts the profile answer, then builds a host that is already
 * logged in. Menu nodes are named after their labels, so the path to the settings button differs
 * between the languages.
 */
using System.Text.Json;
using Velmaris.Engine.Storage;
using Velmaris.Net;
using Velmaris.Texts;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Texts;

/// <summary>The player picks the language on the settings screen: every screen follows at once, nothing else changes.</summary>
public sealed class LanguageSwitchTests : IDisposable
{
    private const string Body = "SettingsScreen/Safe/Body";
    private readonly ScriptedServer server = new();
    private GameAppHost? app;

    /// <summary>
    /// Serves both as the stored login and as the server's answer, so a profile refresh changes
    /// nothing the tests compare.
    /// </summary>
    private static readonly Profile Player = new() { id = 42, username = "player01", nickname = "小林", email = "lin@example.cn" };

    public void Dispose()
    {
        // The app goes before the server, which drops its open connections when disposed. It is
        // null if a test failed before Start built it.
        app?.Dispose();
        server.Dispose();
    }

    private GameAppHost Start(KeyValueStore? store = null)
    {
        // Scripted before the app exists, so that even its first request finds the answer; without
        // it the server would reply with a 404 envelope. Serializing with the client's own options
        // keeps the field names as the client reads them.
        server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", JsonSerializer.Serialize(Player, ApiClient.Json)));
        app = GameAppHost.FullSize(server.BaseUrl, store, new AuthData { token = "tok-1", user = Player });
        return app;
    }

    [Fact]
    public void Switching_to_English_on_the_settings_screen_rebuilds_every_screen_and_keeps_the_run_state()
    {
        var store = new KeyValueStore();
        var h = Start(store);
        // World and session are kept by reference, to prove later that the switch left these very
        // objects in place and didn't build equal ones.
        var world = h.LiveWorld;
        var session = h.Session;
        h.Tap("HomeScreen/Safe/Menu/设置");
        h.Run(0.4f);
        var before = h.Nav.Get<SettingsScreen>();
        Assert.Equal("语言", h.Text(Body + "/Toggles/Language/Label"));

        h.Tap(Body + "/Toggles/Language/Tabs/Tab1");
        h.Run(0.4f);

        Assert.Equal("en", h.Host.Services.Get<Localizer>().Language);
        Assert.Equal("en", store.GetString(Languages.SettingKey, ""));
        var after = h.Nav.Get<SettingsScreen>();
        // Screens are replaced, not relabelled, so a reference taken before the switch is dead
        // afterwards and has to be fetched again.
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive, "the old screen is gone");
        Assert.True(h.Nav.IsCurrent<SettingsScreen>(), "the settings screen stays current");
        // The rebuilt stack keeps its screens and their order, so going back still leads home.
        Assert.Equal([typeof(HomeScreen), typeof(SettingsScreen)], h.Nav.Stack.Select(s => s.GetType()));
        Assert.Equal("Settings", h.Text("SettingsScreen/Safe/Header/Title"));
        Assert.Equal("Language", h.Text(Body + "/Toggles/Language/Label"));
        Assert.Equal("Sound", h.Text(Body + "/Toggles/Sound/Label"));
        // The wording around the name is translated, while the nickname is player data and stays
        // Chinese.
        Assert.Equal("小林 (user player01)", h.Text(Body + "/Account/Name"));
        // The new screen must stand fully visible, not be left part-way through a fade.
        Assert.Equal(1f, after.Group.Alpha);

        h.Nav.Back();
        h.Run(0.5f);
        Assert.True(h.Nav.IsCurrent<HomeScreen>());
        // The home screen lay under the settings when the language changed, so this shows that
        // covered screens are rebuilt too.
        Assert.Equal("Play", h.Text("HomeScreen/Safe/Start/Content/Text"));
        Assert.Same(world, h.LiveWorld);
        Assert.Same(session, h.Session);
        Assert.True(h.Session.LoggedIn);
        Assert.Equal(Player.username, h.Session.Profile!.username);
    }

    [Fact]
    public void A_stored_choice_is_the_language_of_the_next_start_and_Chinese_comes_back_the_same_way()
    {
        var store = new KeyValueStore();
        // Written before Start, because the app picks its language while starting.
        store.SetString(Languages.SettingKey, "en");
        var h = Start(store);
        Assert.Equal("en", h.Host.Services.Get<Localizer>().Language);
        h.Tap("HomeScreen/Safe/Menu/Settings");
        h.Run(0.4f);
        Assert.True(h.Nav.IsCurrent<SettingsScreen>());

        h.Tap(Body + "/Toggles/Language/Tabs/Tab0");
        h.Run(0.4f);
        Assert.Equal("zh-CN", store.GetString(Languages.SettingKey, ""));
        Assert.Equal("设置", h.Text("SettingsScreen/Safe/Header/Title"));
        Assert.Equal("player01", h.Session.Profile!.username);

        h.Nav.Get<SettingsScreen>().AskLogout();
        Assert.True(h.Overlay.HasDialog);
        // Set on the localizer directly, and no frame runs before the next check, so the dialog
        // must be gone by the time SetLanguage returns.
        h.Host.Services.Get<Localizer>().SetLanguage("en");
        Assert.False(h.Overlay.HasDialog, "an open dialog closes rather than stay in the old language");
        Assert.True(h.Session.LoggedIn, "closing it is no answer to it");
    }
}
