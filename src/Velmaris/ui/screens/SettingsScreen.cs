using Velmaris.Texts;
using Velmaris.App;
using Velmaris.Engine.Storage;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI.Screens;

/// <summary>
/// The sound, vibration and music switches, the account that is logged in with the way out of it, and the
/// version, server and font-credit lines. The switches mirror the stored feedback settings, which keep
/// themselves; the screen holds no state of its own.
/// </summary>
public sealed class SettingsScreen : UIScreen
{
    // The host's feedback settings, configuration and payment flow, taken once with the other services.
    private GameSettings GameSettings { get; set; } = null!;
    private AppConfig AppConfig { get; set; } = null!;
    private Velmaris.Payment.PaymentFlow? pay;

    protected override void Awake()
    {
        base.Awake();
        GameSettings = Services.Get<GameSettings>();
        AppConfig = Services.Get<AppConfig>();
        pay = Services.Find<Velmaris.Payment.PaymentFlow>();
    }

    private SwitchToggle sound = null!;
    private SwitchToggle vibrate = null!;
    private SwitchToggle ghost = null!;
    private SwitchToggle music = null!;
    private UText account = null!;
    private UText email = null!;

    /// <summary>The sound-effects switch.</summary>
    public SwitchToggle Sound => sound;

    /// <summary>The vibration switch.</summary>
    public SwitchToggle Vibrate => vibrate;

    /// <summary>The switch of the best-height marker during a run.</summary>
    public SwitchToggle Ghost => ghost;
    /// <summary>The background music's switch, below the other two.</summary>
    public SwitchToggle Music => music;

    protected override void Build()
    {
        Header(Texts[TextId.SettingsTitle], true);

        var body = UIKit.Fill(UIKit.Rect(Safe, "Body"), 36, 180, 36, 40);
        UIKit.VLayout(body, 24, null, TextAnchor.UpperCenter);

        var toggles = UIKit.Round(body, Theme.Card, 36, "Toggles").RectTransform;
        UIKit.VLayout(toggles, 0, new RectOffset(0, 0, 8, 8), TextAnchor.UpperCenter);
        sound = ToggleRow(toggles, "sound", Texts[TextId.SettingsSound], GameSettings.Sound, on => GameSettings.Sound = on);
        Divider(toggles);
        vibrate = ToggleRow(toggles, "vibrate", Texts[TextId.SettingsVibrate], GameSettings.Vibrate, on =>
        {
            GameSettings.Vibrate = on;
            // A sample of what the player just switched on; a desktop without a gamepad has nothing to shake.
            if (on && !GameSettings.VibrateOnce()) Overlay.Toast(Texts[TextId.SettingsNoGamepad], Overlay.ToastSeconds);
        });
        Divider(toggles);
        music = ToggleRow(toggles, "music", Texts[TextId.SettingsMusic], GameSettings.Music, SetMusic);
        Divider(toggles);
        ghost = ToggleRow(toggles, "star", Texts[Velmaris.Texts.TextId.SettingsGhost], GameSettings.Ghost, on => GameSettings.Ghost = on);
        LanguageRow(toggles);

        BuildAccount(body);

        var logout = UIKit.Button(body, Texts[TextId.SettingsLogout], ButtonStyle.Danger, AskLogout, 40, 36, null, "Logout");
        UIKit.Layout(logout, prefH: 136);

        Spacer(body, 30);

        var version = UIKit.Label(body, SettingsTexts.Version(AppConfig.Version, AppConfig.Build, Texts), Theme.FontSmall, Theme.TextDim, TextAnchor.MiddleCenter, false, "Version");
        UIKit.Layout(version, prefH: 50);
        var server = UIKit.Label(body, SettingsTexts.Server(AppConfig.ServerUrl, Texts), Theme.FontTiny, Theme.TextDim, TextAnchor.MiddleCenter, false, "Server");
        server.SupportRichText = false;
        UIKit.Layout(server, prefH: 44);
        var credit = UIKit.Label(body, Texts[TextId.SettingsFontCredit], Theme.FontTiny, new Color(1f, 1f, 1f, 0.3f), TextAnchor.MiddleCenter, false, "Credit");
        UIKit.Layout(credit, prefH: 44);
    }

    private void BuildAccount(RectTransform body)
    {
        var card = UIKit.Round(body, Theme.Card, 36, "Account").RectTransform;
        UIKit.Layout(card, prefH: 220);

        var bg = UIKit.Img(card, UISprites.Circle, Theme.Secondary, "UserBg").RectTransform;
        UIKit.Place(bg, UIKit.ML, new Vector2(32, 0), new Vector2(110, 110));
        var icon = UIKit.Icon(bg, "user", 64, "Icon");
        UIKit.Place(icon.RectTransform, UIKit.MC, Vector2.Zero, new Vector2(64, 64));

        account = UIKit.FitLabel(card, "", Theme.FontLarge, Theme.Text, TextAnchor.MiddleLeft, true, 22, "Name");
        account.SupportRichText = false;
        UIKit.Top(account.RectTransform, 52, 60, 170, 36);

        email = UIKit.FitLabel(card, "", Theme.FontSmall, Theme.TextSub, TextAnchor.MiddleLeft, false, 20, "Email");
        email.SupportRichText = false;
        UIKit.Top(email.RectTransform, 118, 50, 170, 36);
    }

    /// <summary>
    /// One switch row 140 high named after <paramref name="label"/>: icon, label and the switch showing
    /// <paramref name="on"/>; a tap anywhere on the row flips the switch and reports to <paramref name="changed"/>.
    /// </summary>
    public static SwitchToggle ToggleRow(RectTransform parent, string icon, string label, bool on, Action<bool> changed)
    {
        var row = UIKit.Img(parent, null, Color.Clear, label, raycast: true).RectTransform;
        UIKit.Layout(row, prefH: 140);

        var ic = UIKit.Icon(row, icon, 64, "Icon");
        ic.Color = Theme.TextSub;
        UIKit.Place(ic.RectTransform, UIKit.ML, new Vector2(40, 0), new Vector2(64, 64));

        var text = UIKit.Label(row, label, Theme.FontLarge, Theme.Text, TextAnchor.MiddleLeft, true, "Label");
        UIKit.Fill(text.RectTransform, 136, 0, 200, 0);

        var sw = UIKit.Switch(row, on, changed);
        UIKit.Place(sw.Owner.GetComponent<RectTransform>()!, UIKit.MR, new Vector2(-40, 0), new Vector2(150, 82));

        row.Owner.AddComponent<SwitchRowTap>().target = sw;
        return sw;
    }

    /// <summary>
    /// The language row, last in the card: its label and one segment per language, each named in its own
    /// words. A pick is stored and shown at once; the screens are then made anew in it.
    /// </summary>
    private void LanguageRow(RectTransform parent)
    {
        Divider(parent);
        var row = UIKit.Img(parent, null, Color.Clear, "Language").RectTransform;
        UIKit.Layout(row, prefH: 140);
        var ic = UIKit.Icon(row, "gear", 64, "Icon");
        ic.Color = Theme.TextSub;
        UIKit.Place(ic.RectTransform, UIKit.ML, new Vector2(40, 0), new Vector2(64, 64));
        var text = UIKit.FitLabel(row, Texts[TextId.SettingsLanguage], Theme.FontLarge, Theme.Text, TextAnchor.MiddleLeft, true, 28, "Label");
        UIKit.Fill(text.RectTransform, 136, 0, 480, 0);
        var names = Languages.Supported.Select(l => Texts[Languages.NameOf(l)]).ToList();
        var tabs = SegmentTabs.Create(row, names, i =>
        {
            Prefs.SetString(Languages.SettingKey, Languages.Supported[i]);
            Prefs.Save();
            Texts.SetLanguage(Languages.Supported[i]);
        }, 92);
        UIKit.Place(tabs.track!, UIKit.MR, new Vector2(-40, 0), new Vector2(420, 92));
        tabs.Select(Math.Max(0, Languages.Supported.ToList().IndexOf(Texts.Language)), false);
    }

    /// <summary>Shows the stored switches without animation and the account that is logged in (the argument is ignored).</summary>
    public override void OnShow(object? arg)
    {
        sound.Set(GameSettings.Sound, false);
        vibrate.Set(GameSettings.Vibrate, false);
        ghost.Set(GameSettings.Ghost, false);
        music.Set(GameSettings.Music, false);
        var p = Session.Profile;
        account.text = SettingsTexts.Account(p, Texts);
        email.text = SettingsTexts.Email(p, Texts);
    }

    private void SetMusic(bool on)
    {
        GameSettings.Music = on;
        if (Services.Find<Velmaris.Audio.AmbientMusic>() is { } m) m.On = on;
    }

    /// <summary>Asks before logging out; confirming stops any payment wait, forgets the session and returns to the login screen.</summary>
    public void AskLogout() =>
        Overlay.Confirm(Texts[TextId.SettingsLogout], Texts[TextId.SettingsLogoutQuestion], Texts[TextId.SettingsLogout], Logout, Texts[TextId.DialogCancel], null, ButtonStyle.Danger);

    private void Logout()
    {
        pay?.Abort();
        Session.Logout();
        Nav.Root<LoginScreen>(null);
        Overlay.Toast(Texts[TextId.SettingsLoggedOut], Overlay.ToastSeconds);
    }
}

/// <summary>Makes a tap on any part of a switch row count as a tap on its switch; no press animation.</summary>
public sealed class SwitchRowTap : Component, IPointerClickHandler
{
    public SwitchToggle? target;

    public void OnPointerClick(PointerEventData e) => target?.Toggle();
}
