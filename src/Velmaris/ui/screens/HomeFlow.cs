using Velmaris.App;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>
/// What the home screen shows and fetches, apart from how it is drawn: the texts of the top bar, the
/// best-score pill, the skin link and the announcement, refreshed from the session and the skin
/// catalogue while the screen is shown; and the profile, shop and configuration fetched on showing.
/// </summary>
public sealed class HomeFlow
{
    private Session Session { get; }
    private SkinCatalog SkinCatalog { get; }
    private Api Api { get; }
    private readonly ShopListing shop;
    private readonly GameWorld world;
    private readonly Localizer texts;

    public HomeFlow(Session session, SkinCatalog skins, Api api, ShopListing shop, GameWorld world, Localizer texts)
    {
        this.texts = texts;
        Best = texts.Format(TextId.HomeBest, ("best", "0"));
        Skin = texts.Format(TextId.HomeSkin, ("skin", texts[TextId.AppSkinClassic]));
        Session = session;
        SkinCatalog = skins;
        Api = api;
        this.shop = shop;
        this.world = world;
    }

    public string Nickname { get; private set; } = "";
    public string AvatarLetter { get; private set; } = HomeScreen.NeutralAvatar;

    /// <summary>Index into the avatar colours; -1 until the first refresh with a profile (the circle stays purple).</summary>
    public int AvatarColor { get; private set; } = -1;
    public bool SupporterShown { get; private set; }
    public string Best { get; private set; }
    public string Skin { get; private set; }
    public string Announcement { get; private set; } = "";

    /// <summary>The texts above changed.</summary>
    public event Action? Changed;

    /// <summary>The screen is shown: the world turns as the showcase, the texts follow the session, fresh data is fetched.</summary>
    public void Show()
    {
        var game = world.Game;
        if (game is not null)
        {
            game.ApplySkin(SkinCatalog.Current, instant: false);
            game.EnterShowcase(0.12f);
        }
        Session.ProfileChanged -= Refresh;
        SkinCatalog.Changed -= Refresh;
        Session.ProfileChanged += Refresh;
        SkinCatalog.Changed += Refresh;
        Refresh();
        if (!Session.Offline)
        {
            Session.RefreshProfile();
            shop.Load();
        }
        if (Session.Config is null)
            Api.Config(c =>
            {
                Session.Config = c;
                Refresh();
            }, null);
    }

    /// <summary>The screen is hidden: its texts stop following; the next showing refreshes them.</summary>
    public void Hide()
    {
        Session.ProfileChanged -= Refresh;
        SkinCatalog.Changed -= Refresh;
    }

    /// <summary>Copies the profile, the skin name and the announcement into the texts; without a profile nothing changes.</summary>
    public void Refresh()
    {
        var p = Session.Profile;
        if (p is null) return;
        string name = p.DisplayName;
        Nickname = name;
        AvatarLetter = HomeScreen.AvatarLetter(name);
        AvatarColor = HomeScreen.AvatarColorIndex(p.id);
        SupporterShown = p.is_supporter;
        Best = texts.Format(TextId.HomeBest, ("best", UIKit.Num(p.best_score)));
        Skin = texts.Format(TextId.HomeSkin, ("skin", SkinCatalog.CurrentName));
        Announcement = HomeScreen.AnnouncementMarkup(texts, Session.Config?.announcement, Session.Offline);
        Changed?.Invoke();
    }
}
