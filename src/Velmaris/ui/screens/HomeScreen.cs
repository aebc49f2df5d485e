using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Texts;
using Velmaris.UI.Art;

namespace Velmaris.UI.Screens;

/// <summary>The main menu and the root of navigation after login.</summary>
public sealed class HomeScreen : UIScreen
{
    // The host's payment flow, taken once with the other services.
    private Velmaris.Payment.PaymentFlow? pay;

    protected override void Awake()
    {
        base.Awake();
        pay = Services.Find<Velmaris.Payment.PaymentFlow>();
        Flow = new HomeFlow(Session, Services.Get<SkinCatalog>(), Services.Get<Api>(), Services.Get<ShopListing>(), Services.Get<GameWorld>(), Texts);
    }

    private Text nickname = null!, avatarChar = null!, best = null!, skin = null!, announcement = null!;
    private RectTransform supporter = null!, announceCard = null!, nicknameRt = null!;
    private Image avatar = null!;
    private TextRing avatarRing = null!;
    private UIButton start = null!;
    private bool interactiveMarked;
    // The host whose presented frames are watched until the screen's first one (see MarkInteractive).
    private EngineHost? presentedIn;

    /// <summary>True once a frame showing this screen, open to input, has been presented (when "home-interactive" is marked).</summary>
    public bool FirstFramePresented { get; private set; }

    /// <summary>The texts and fetches this screen shows.</summary>
    public HomeFlow Flow { get; private set; } = null!;

    public override bool ShowsWorld => true;

    /// <summary>Toasts sit over the tower, above the start button and the skin link (which ends 630 up).</summary>
    public override float ToastLift => 680f;

    /// <summary>Font sizes of the player's name and of the letter in the avatar circle.</summary>
    public const int NicknameSize = 40, AvatarLetterSize = 54;

    /// <summary>
    /// What the screen shows from its first frame, with the name of the player <paramref name="stored"/> on
    /// the device and its avatar letter; its glyphs are rasterised ahead while the window opens. Amounts are
    /// covered by their digits and separator.
    /// </summary>
    public static List<PrewarmText> PrewarmTexts(Localizer texts, Profile? stored)
    {
        var list = FixedTexts(texts);
        string name = stored?.DisplayName ?? "";
        if (name.Length > 0)
        {
            list.Add(new PrewarmText(name, NicknameSize, true));
            list.Add(new PrewarmText(AvatarLetter(name), AvatarLetterSize, true));
        }
        return list;
    }

    private static List<PrewarmText> FixedTexts(Localizer texts) => new()
    {
        new(texts.Glyphs(TextId.AppTitle), Logo.TitleSize(0.95f), true),
        new(texts.Glyphs(TextId.AppSubtitle), Logo.SubSize(0.95f), true),
        new(texts.Glyphs(TextId.HomeBest) + "0123456789,", 36, true),
        new(texts.Glyphs(TextId.HomeSkin, TextId.AppSkinClassic), 31, false),
        new(texts.Glyphs(TextId.HomeStart), 58, true),
        new(texts.Glyphs(TextId.HomeMenuShop, TextId.HomeMenuTip, TextId.HomeMenuLeaderboard, TextId.HomeMenuOrders, TextId.HomeMenuSettings), 31, true),
        new(texts.Glyphs(TextId.HomeAnnouncement, TextId.HomeWelcome), 27, false),
        new(texts.Glyphs(TextId.HomeOffline), 27, false),
        new(texts.Glyphs(TextId.HomeSupporter), 27, true),
        new(NeutralAvatar, AvatarLetterSize, true),
        new("0123456789,", 31, true),
    };

    /// <summary>The avatar colours by <see cref="AvatarColorIndex"/>.</summary>
    private static readonly Color[] avatarColors = { Theme.Purple, Theme.Accent, Theme.Pink, Theme.Green, Theme.Primary, Theme.Hex("#5B8CFF") };

    /// <summary>The avatar colour for a user id.</summary>
    public static Color AvatarColor(long id) => avatarColors[AvatarColorIndex(id)];

    protected override void Build()
    {
        var shadeTop = UIKit.Gradient(Root, new Color(0.02f, 0.03f, 0.10f, 0.60f), new Color(0.02f, 0.03f, 0.10f, 0f), "ShadeTop");
        UIKit.Top(shadeTop.RectTransform, 0, 900);
        var shadeBottom = UIKit.Gradient(Root, new Color(0.02f, 0.03f, 0.10f, 0f), new Color(0.02f, 0.03f, 0.10f, 0.78f), "ShadeBottom");
        UIKit.Bottom(shadeBottom.RectTransform, 0, 1000);
        shadeBottom.Owner.SetAsFirstSibling();
        shadeTop.Owner.SetAsFirstSibling();
        // Nothing of the UI lies under the shades: the world draws them over itself.
        WorldShadeGradient.Attach(shadeTop, 0);
        WorldShadeGradient.Attach(shadeBottom, 1);

        BuildTopBar();

        var body = UIKit.Card(Safe, out announceCard, new Color(0.05f, 0.06f, 0.16f, 0.62f), 30, false, "Announcement");
        UIKit.Top(announceCard, 168, 112, 32, 32);
        announcement = UIKit.Label(body, "", 27, Theme.TextSub, TextAnchor.MiddleLeft, false, "Text");
        UIKit.Fill(announcement.RectTransform, 28, 8, 28, 8);
        announcement.LineSpacing = 0.92f;
        announcement.VerticalOverflow = VerticalWrapMode.Truncate;

        Logo.Create(Safe, 318, 0.95f);

        var pill = UIKit.Round(Safe, new Color(0.04f, 0.05f, 0.13f, 0.55f), 36, "BestPill");
        UIKit.Place(pill.RectTransform, UIKit.TC, UIKit.V(0, -600), UIKit.V(380, 76));
        var trophy = UIKit.Icon(pill.RectTransform, "trophy", 52);
        UIKit.Place(trophy.RectTransform, UIKit.ML, UIKit.V(22, 0), UIKit.V(52, 52), UIKit.V(0, 0.5f));
        best = UIKit.Label(pill.RectTransform, Flow.Best, 36, Theme.Gold, TextAnchor.MiddleCenter, true, "Text");
        UIKit.Fill(best.RectTransform, 80, 0, 24, 0);

        var skinLink = UIKit.Img(Safe, null, new Color(0, 0, 0, 0), "Skin", true);
        UIKit.Place(skinLink.RectTransform, UIKit.BC, UIKit.V(0, 560), UIKit.V(520, 70));
        var skinBtn = skinLink.Owner.AddComponent<Button>();
        skinBtn.TargetGraphic = skinLink;
        skinBtn.Clicked += () =>
        {
            Sfx?.Click();
            OpenShop(2);
        };
        skin = UIKit.Label(skinLink.RectTransform, Flow.Skin, 31, Theme.TextSub, TextAnchor.MiddleCenter, false, "Text");
        UIKit.Fill(skin.RectTransform);
        // The link lies over the tower: a backing keeps it readable over any slab, and shows it can be tapped.
        TextBacking.Add(skin);

        start = UIKit.Button(Safe, Texts[TextId.HomeStart], ButtonStyle.Primary, StartGame, 58, 60, "play", "Start");
        UIKit.Place(start.GetComponent<RectTransform>()!, UIKit.BC, UIKit.V(0, 340), UIKit.V(660, 180));
        if (start.label is not null)
        {
            UIKit.TextShadow(start.label, 0.3f, 3);
            // The ring and the shadow make 18 copies of each glyph: baked into one picture.
            BakedEffects.Add(start.label);
        }
        start.Owner.AddComponent<BreathScale>();

        var menu = UIKit.Bottom(UIKit.Rect(Safe, "Menu"), 56, 220, 28, 28);
        var row = UIKit.HLayout(menu, 14, null, TextAnchor.MiddleCenter, true);
        row.ChildForceExpandHeight = true;
        MenuButton(menu, "bag", Texts[TextId.HomeMenuShop], () => OpenShop(0));
        MenuButton(menu, "heart", Texts[TextId.HomeMenuTip], OpenTip);
        MenuButton(menu, "trophy", Texts[TextId.HomeMenuLeaderboard], OpenLeaderboard);
        MenuButton(menu, "list", Texts[TextId.HomeMenuOrders], OpenOrders);
        MenuButton(menu, "gear", Texts[TextId.HomeMenuSettings], OpenSettings);

        Flow.Changed += Mirror;
    }

    private void BuildTopBar()
    {
        var bar = UIKit.Top(UIKit.Rect(Safe, "TopBar"), 24, 124, 32, 32);

        avatar = UIKit.Img(bar, UISprites.Circle, Theme.Purple, "Avatar");
        UIKit.Place(avatar.RectTransform, UIKit.ML, UIKit.V(0, 0), UIKit.V(112, 112), UIKit.V(0, 0.5f));
        var ring = UIKit.Img(avatar.RectTransform, UISprites.Ring, new Color(1, 1, 1, 0.5f), "Ring");
        UIKit.Fill(ring.RectTransform, -4, -4, -4, -4);
        avatarChar = UIKit.Label(avatar.RectTransform, NeutralAvatar, AvatarLetterSize, Theme.Text, TextAnchor.MiddleCenter, true, "Letter");
        avatarRing = TextRing.Add(avatarChar, Theme.Purple, Theme.Text);
        UIKit.Fill(avatarChar.RectTransform);

        nickname = UIKit.FitLabel(bar, "", NicknameSize, Theme.Text, TextAnchor.MiddleLeft, true, 24, "Nickname");
        // The name is the player's own text from the server: shown as typed, never read as markup.
        nickname.SupportRichText = false;
        nicknameRt = nickname.RectTransform;
        nicknameRt.AnchorMin = new Vector2(0, 0.5f);
        nicknameRt.AnchorMax = new Vector2(1, 1);
        nicknameRt.OffsetMin = new Vector2(132, 0);
        nicknameRt.OffsetMax = new Vector2(-466, 0);
        UIKit.TextShadow(nickname, 0.4f, 2);

        supporter = UIKit.Badge(bar, Texts[TextId.HomeSupporter], Theme.Pink, Theme.Text, 27, "Supporter");
        UIKit.Place(supporter, UIKit.ML, UIKit.V(134, -28), supporter.SizeDelta, UIKit.V(0, 0.5f));

        var wallet = WalletView.Create(bar, () => OpenShop(0), 218);
        var wrt = wallet.GetComponent<RectTransform>()!;
        UIKit.Place(wrt, UIKit.MR, UIKit.V(0, 0), wrt.SizeDelta, UIKit.V(1, 0.5f));
        // A wallet widened by a long amount pushes the name's right edge along, 16 units clear of it.
        void MakeRoom(float w) => nicknameRt.OffsetMax = new Vector2(-MathF.Max(466f, w + 16f), 0);
        wallet.Resized += MakeRoom;
        MakeRoom(wallet.Width);
    }

    /// <summary>One button of the menu bar: icon, caption, the click sound, then <paramref name="onClick"/>.</summary>
    private static void MenuButton(RectTransform parent, string icon, string label, Action onClick)
    {
        var img = UIKit.Img(parent, UIKit.Sprites(parent).RoundShaded, new Color(0.16f, 0.19f, 0.38f, 0.88f), label, true);
        img.PixelsPerUnitMultiplier = UISprites.Multiplier(36);
        var btn = img.Owner.AddComponent<Button>();
        btn.TargetGraphic = img;
        img.Owner.AddComponent<PressScale>();
        var ic = UIKit.Icon(img.RectTransform, icon, 92);
        UIKit.Place(ic.RectTransform, UIKit.TC, UIKit.V(0, -26), UIKit.V(92, 92));
        var text = UIKit.FitLabel(img.RectTransform, label, 31, Theme.Text, TextAnchor.MiddleCenter, true, 22, "Text");
        UIKit.Bottom(text.RectTransform, 16, 54, 4, 4);
        var sfx = parent.Owner.Services.Find<SfxPlayer>();
        btn.Clicked += () =>
        {
            sfx?.Click();
            onClick();
        };
    }

    public override void OnShow(object? arg)
    {
        Milestones.Scene = "home";
        Flow.Show();
        Mirror();
        pay?.FlushPendingDeepLink();
        if (!interactiveMarked && EngineHost.Current is { } host)
        {
            interactiveMarked = true;
            presentedIn = host;
            host.FramePresented += MarkInteractive;
        }
    }

    /// <summary>
    /// "home-interactive": the first frame that shows this screen has been presented and the screen takes
    /// input (it is the current one, visible and open to pointers), not merely the moment it was told to show.
    /// </summary>
    private void MarkInteractive(EngineHost host)
    {
        if (host.LastFrameSkipped || !IsAlive || Nav.Current != this || Group.Alpha <= 0f || !Group.BlocksRaycasts) return;
        FirstFramePresented = true;
        Milestones.Mark("home-interactive");
        StopWatchingFrames();
    }

    private void StopWatchingFrames()
    {
        if (presentedIn is null) return;
        presentedIn.FramePresented -= MarkInteractive;
        presentedIn = null;
    }

    protected override void OnDestroy()
    {
        StopWatchingFrames();
        base.OnDestroy();
    }

    public override void OnHide() => Flow.Hide();

    /// <summary>Copies the profile, skin and announcement into the labels.</summary>
    public void Refresh() => Flow.Refresh();

    private void Mirror()
    {
        nickname.text = Flow.Nickname;
        avatarChar.text = Flow.AvatarLetter;
        if (Flow.AvatarColor >= 0)
        {
            avatar.Color = avatarColors[Flow.AvatarColor];
            if (avatarRing.IsAlive) avatarRing.Color = TextRing.ShadeFor(avatar.Color, Theme.Text);
        }
        supporter.Owner.SetActive(Flow.SupporterShown);
        nicknameRt.AnchorMin = new Vector2(0, Flow.SupporterShown ? 0.5f : 0f);
        best.text = Flow.Best;
        skin.text = Flow.Skin;
        if (Flow.Announcement.Length > 0) announcement.text = Flow.Announcement;
    }

    private void OpenShop(int tab) => Nav.Go<ShopScreen>(tab);
    private void OpenTip() => Nav.Go<TipScreen>(null);
    private void OpenLeaderboard() => Nav.Go<LeaderboardScreen>(null);
    private void OpenOrders() => Nav.Go<OrdersScreen>(null);
    private void OpenSettings() => Nav.Go<SettingsScreen>(null);

    /// <summary>"开始游戏": a run on the game screen.</summary>
    public void StartGame() => Nav.Go<GameScreen>(null);

    /// <summary>The back key asks whether to quit.</summary>
    public override void OnBack() => ConfirmQuit();

    /// <summary>
    /// Index into the avatar colours (Purple, Accent, Pink, Green, Primary, #5B8CFF) for a user id:
    /// the single-precision |id| modulo 6, truncated, so ids above 2^24 follow their float value.
    /// </summary>
    public static int AvatarColorIndex(long id) => (int)(MathF.Abs((float)id) % 6f);

    /// <summary>The avatar's glyph for a name with no letter or digit in it (and before the profile is known).</summary>
    public const string NeutralAvatar = "?";

    /// <summary>
    /// The letter in the avatar circle: the name's first letter or digit (in any script) upper-cased with
    /// invariant rules, so that a name starting with a sign such as "&lt;" does not show it like a back
    /// arrow; <see cref="NeutralAvatar"/> when the name has none.
    /// </summary>
    public static string AvatarLetter(string? displayName)
    {
        if (string.IsNullOrEmpty(displayName)) return NeutralAvatar;
        foreach (var r in displayName.EnumerateRunes())
            if (System.Text.Rune.IsLetterOrDigit(r)) return System.Text.Rune.ToUpperInvariant(r).ToString();
        return NeutralAvatar;
    }

    /// <summary>
    /// The announcement line: the offline notice when offline; otherwise the "【公告】" tag and the server
    /// text with its angle brackets turned into ‹ and ›, so that the server's text is never read as markup.
    /// </summary>
    public static string AnnouncementMarkup(Localizer texts, string? announcement, bool offline)
    {
        if (offline) return texts[TextId.HomeOffline];
        string text = string.IsNullOrEmpty(announcement)
            ? texts[TextId.HomeWelcome]
            : announcement.Replace('<', '‹').Replace('>', '›');
        return texts.Format(TextId.HomeAnnouncement, ("text", text));
    }
}
