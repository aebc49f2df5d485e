/*
 * Tests HomeFlow, the logic behind the home screen, without the screen itself. The constructor
 * wires it to the session, skins, shop and world of a partial host and scripts the shop and
 * configuration answers. Tests set up the session, call Show, and read the flow's text properties,
 * while refreshes counts its Changed events. Online, Show also sends requests, whose answers
 * arrive as the host runs frames.
 */
using Velmaris.Texts;
using Velmaris.App;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The home screen's texts and fetches against the request pipeline and a scripted server.</summary>
public sealed class HomeFlowTests : IDisposable
{
    private readonly GameAppHost h = GameAppHost.Parts(AppParts.World);
    private readonly HomeFlow flow;
    private int refreshes;

    public HomeFlowTests()
    {
        flow = new HomeFlow(h.Session, h.Skins, h.Api, h.Shop, h.Host.Services.Get<GameWorld>(), h.Host.Services.Get<Localizer>());
        flow.Changed += () => refreshes++;
        // These two answers serve all the tests; the profile answer is scripted only in the test
        // that fetches it.
        h.Server.Always("/api/v1/shop", ScriptedServer.Envelope(0, "ok", "{\"products\":[],\"items\":[]}"));
        h.Server.Always("/api/v1/config", ScriptedServer.Envelope(0, "ok", "{\"announcement\":\"<b>双倍</b>金币\"}"));
    }

    public void Dispose()
    {
        // Hide comes first so that the flow stops following the session and skins before the host
        // tears them down.
        flow.Hide();
        h.Dispose();
    }

    [Fact]
    public void Without_a_profile_the_first_texts_stay()
    {
        h.Session.Offline = true;
        flow.Show();
        Assert.Equal(("?", "最佳 0", "当前皮肤：经典  ›", -1), (flow.AvatarLetter, flow.Best, flow.Skin, flow.AvatarColor));
        Assert.Equal(0, refreshes);
    }

    [Fact]
    public void Shown_online_it_fetches_profile_shop_and_a_missing_configuration_then_escapes_the_announcement()
    {
        h.LogIn(best: 12345);
        h.Server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", "{\"id\":5,\"username\":\"player01\",\"nickname\":\"\",\"best_score\":12345}"));
        flow.Show();
        Assert.Equal("player01", flow.Nickname);
        Assert.Equal("P", flow.AvatarLetter);
        Assert.Equal("最佳 12,345", flow.Best);
        Assert.Equal("<color=#FFB14E><b>【公告】</b></color>欢迎来到星砌楼阁！", flow.Announcement);

        // The three answers come in separately, so the wait names a sign of each. The shop's sign
        // is only a counted request, which is why a few more frames run afterwards.
        h.RunUntil(() => h.Session.Config is not null && h.Server.Count("/api/v1/shop") == 1 && h.Session.Profile!.id == 5, "the three answers");
        h.Run(0.05f);
        Assert.Equal("<color=#FFB14E><b>【公告】</b></color>‹b›双倍‹/b›金币", flow.Announcement);
        Assert.Equal(5, HomeScreen.AvatarColorIndex(5));
        // There are six colours and the id picks one by remainder: 5 mod 6 = 5.
        Assert.Equal(5, flow.AvatarColor);

        // Shown again with a configuration in hand: not asked for again.
        flow.Show();
        h.Run(0.2f);
        Assert.Equal(1, h.Server.Count("/api/v1/config"));
    }

    [Fact]
    public void Offline_with_a_configuration_nothing_is_fetched_and_the_notice_replaces_the_announcement()
    {
        h.LogIn();
        h.Session.Offline = true;
        h.Session.Config = new ConfigData { announcement = "今晚双倍" };
        flow.Show();
        h.Run(0.3f);
        Assert.Equal(h.Host.Services.Get<Localizer>()[TextId.HomeOffline], flow.Announcement);
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public void It_follows_profile_changes_once_while_shown_and_not_after()
    {
        h.LogIn();
        h.Session.Offline = true;
        h.Session.Config = new ConfigData();
        flow.Show();
        // The second Show must not subscribe again; if it did, the single profile change below
        // would count as two refreshes.
        flow.Show();
        // Drops whatever the two Show calls raised, so that only the profile change is counted.
        refreshes = 0;

        h.Session.SetProfile(new Profile { id = 42, username = "player01", is_supporter = true, best_score = 3 });
        Assert.Equal(1, refreshes);
        Assert.True(flow.SupporterShown);
        Assert.Equal("最佳 3", flow.Best);

        flow.Hide();
        h.Session.SetProfile(new Profile { id = 42, username = "player01", best_score = 9 });
        // After Hide a skin update must go unnoticed just like a profile change, so the count
        // stays at 1.
        h.Skins.Update(new ShopData { items = { new StoreItem { code = "skin_x", type = "skin", name = "X" } } });
        Assert.Equal(1, refreshes);
        Assert.Equal("最佳 3", flow.Best);
    }
}
