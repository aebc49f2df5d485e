/*
 * Drives the tip screen headlessly against a scripted server and checks what it shows and sends. A
 * test first scripts replies for the tiers path and the wall path, then calls Open, which
 * navigates to the screen and steps frames until neither list is loading. After that it types,
 * clicks or calls the screen's own methods, and reads back texts, child names, colours or the
 * recorded requests. The replies must be scripted before Open, because going to the screen is what
 * sends the requests. The two pure helpers, TipMessage and CounterText, are tested without a host.
 */
using System.Text.Json;
using Velmaris.App;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.Tests.Payment;
using Velmaris.UI;
using Velmaris.UI.Screens;
using Xunit;

namespace Velmaris.Tests.Screens;

public class MoneyTipScreenTests
{
    private const string TiersPath = "/api/v1/tips/products";
    private const string WallPath = "/api/v1/tips/wall";

    private static Product Coffee => new() { code = "tip_coffee", kind = "tip", name = "请喝咖啡", price_text = "$2.99", available = true, icon = "coffee" };

    /// <summary>
    /// One fixed-price tier and one custom-amount tier, so a loaded tiers list has three children:
    /// two cards and the note about custom amounts.
    /// </summary>
    private static string Tiers(int gemsPerUsd = 12) => ScriptedServer.OkJson(new TipProducts
    {
        gems_per_usd = gemsPerUsd,
        products = { Coffee, new Product { code = "tip_custom", kind = "tip", name = "随心打赏", price_text = "自定义", available = true, custom_amount = true } },
    });

    /// <summary>
    /// The nickname and message carry markup to prove that it is shown as typed. Ranks 1 and 4 give
    /// one medal in gold and one in the ordinary colour.
    /// </summary>
    private static string Wall() => ScriptedServer.OkJson(new TipWall
    {
        total_count = 2, my_tip_text = "$2.99",
        recent = { new TipRecord { nickname = "<b>小明</b>", amount_text = "$2.99", message = "好玩<color=red>!</color>", product = "请喝咖啡", paid_at = "2026-12-22T10:00:00Z" } },
        top = { new Supporter { rank = 1, nickname = "阿花", total_text = "$20.00" }, new Supporter { rank = 4, nickname = "小明", total_text = "$2.99" } },
    });

    private static TipScreen Open(GameAppHost h)
    {
        var s = h.Nav.Go<TipScreen>();
        // A counted request only shows that the server was reached. The answer is on screen once
        // the main thread's queue is empty and both LoadingState objects are gone, which also
        // holds when a load ends in an error.
        h.RunUntil(() => h.Server.Count(TiersPath) >= 1 && h.Server.Count(WallPath) >= 1 && Velmaris.Engine.Platform.MainThread.Pending == 0
            && s.tiersHost.Owner.Find("LoadingState") is null && s.wallHost.Owner.Find("LoadingState") is null, "both lists");
        return s;
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("    ", "")]
    [InlineData("  加油！ ", "加油！")]
    [InlineData("好玩", "好玩")]
    public void Tip_message_is_trimmed(string typed, string sent) => Assert.Equal(sent, TipScreen.TipMessage(typed));

    [Fact]
    public void Tip_message_is_cut_to_sixty_units_after_trimming()
    {
        // 1 + 70 + 1 = 72 units typed. Trimming leaves 70 and the cut leaves 60, while the counter
        // measures the untrimmed text and so reads 72/60.
        string typed = " " + new string('赞', 70) + " ";
        Assert.Equal(new string('赞', 60), TipScreen.TipMessage(typed));
        Assert.Equal("72/60", TipScreen.CounterText(typed));
        Assert.Equal("0/60", TipScreen.CounterText(null));
    }

    [Fact]
    public void Typing_moves_the_counter_and_the_tip_carries_the_trimmed_message()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(TiersPath, Tiers());
        h.Server.Always(WallPath, Wall());
        var s = Open(h);
        // Four characters and two outer spaces: the counter shows 6, yet the order below carries
        // only the four.
        s.message.text = " 继续加油 ";
        h.Run(0.05f);
        Assert.Equal("6/60", s.counter.text);

        h.Server.Always("/api/v1/orders", ScriptedServer.Ok(ScriptedServer.Order("VM20261222T1", "pending", "tip")));
        // Find takes the first card, which is the coffee tier; the product code checked at the end
        // depends on that order.
        GameAppHost.Click(s.tiersHost.Owner.Find("Card/Body/Button")!.GetComponent<UIButton>()!);
        Assert.Equal("确认支付", h.TopDialog!.title!.text);
        h.Press("去支付");
        h.RunUntil(() => h.Flow!.IsWaiting, "the order");
        // Single also proves that exactly one order was posted.
        var body = JsonDocument.Parse(h.Server.Requests.Single(r => r.Path == "/api/v1/orders").Body).RootElement;
        Assert.Equal("继续加油", body.GetProperty("tip_message").GetString());
        Assert.Equal("tip_coffee", body.GetProperty("product_code").GetString());
    }

    [Fact]
    public void The_back_key_first_leaves_the_message_field_keeping_the_text_then_leaves_the_screen()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(TiersPath, Tiers());
        h.Server.Always(WallPath, Wall());
        // Puts a screen beneath the tip screen, so the second back has somewhere to return to.
        h.Nav.Root<HomeScreen>(null);
        var s = Open(h);
        s.message.ActivateInputField();
        s.message.text = "继续加油";
        h.Step();
        Assert.True(s.message.IsFocused);

        // With the field focused, back only takes the focus away; the text stays and so does the
        // screen.
        s.OnBack();
        Assert.False(s.message.IsFocused);
        Assert.Equal("继续加油", s.message.text);
        Assert.True(h.Nav.IsCurrent<TipScreen>());

        s.OnBack();
        Assert.True(h.Nav.IsCurrent<HomeScreen>());
    }

    [Fact]
    public void Tiers_and_wall_show_what_the_server_sent_with_players_text_literal()
    {
        using var h = GameAppHost.Storefront();
        // A rate of 0 from the server makes the note fall back to 10 gems per dollar, as the text
        // expected below shows.
        h.Server.Always(TiersPath, Tiers(gemsPerUsd: 0));
        h.Server.Always(WallPath, Wall());
        var s = Open(h);

        Assert.Equal(new[] { "Card", "Card", "Note" }, GameAppHost.Children(s.tiersHost));
        Assert.Equal("↑ 自定义金额：在 Payhip 支付页填写金额，回赠钻石 = 实付美元 × 10", MoneyUiHost.TextAt(s.tiersHost, "Note"));
        Assert.Equal("我的累计打赏：<color=#FFCE45>$2.99</color>", s.myTotal.text);

        var recent = s.wallHost.Owner.Find("Recent")!;
        var nick = recent.Find("Top/Nickname")!.GetComponent<Velmaris.Engine.UI.Text>()!;
        // The tags stay in the string and rich text is off, so they are drawn as plain characters.
        // The player's own total above is different: its colour tag comes from the screen.
        Assert.Equal("<b>小明</b>", nick.text);
        Assert.False(nick.SupportRichText);
        Assert.False(recent.Find("Message")!.GetComponent<Velmaris.Engine.UI.Text>()!.SupportRichText);
        Assert.Equal("“好玩<color=red>!</color>”", recent.Find("Message")!.GetComponent<Velmaris.Engine.UI.Text>()!.text);

        // Only direct children of the wall count here; the Top inside a Recent row is nested
        // deeper and is not picked up.
        var tops = s.wallHost.Owner.Children.Where(c => c.Name == "Top").ToList();
        Assert.Equal(Theme.Gold, tops[0].Find("Medal")!.GetComponent<Velmaris.Engine.UI.Image>()!.Color);
        Assert.Equal(Theme.Secondary, tops[1].Find("Medal")!.GetComponent<Velmaris.Engine.UI.Image>()!.Color);
        Assert.Equal(Theme.Text, tops[1].Find("Medal/Rank")!.GetComponent<Velmaris.Engine.UI.Text>()!.Color);
        Assert.Equal(Theme.TextDark, tops[0].Find("Medal/Rank")!.GetComponent<Velmaris.Engine.UI.Text>()!.Color);
    }

    [Fact]
    public void Empty_wall_shows_both_headings_and_both_empty_states()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(TiersPath, ScriptedServer.OkJson(new TipProducts()));
        h.Server.Always(WallPath, ScriptedServer.OkJson(new TipWall()));
        var s = Open(h);
        Assert.Equal(new[] { "最近打赏（共 0 次）", "还没有人打赏，来做第一个支持者吧！", "支持者榜", "暂无" }, GameAppHost.Texts(s.wallHost));
        Assert.Equal(new[] { "暂未开放打赏" }, GameAppHost.Texts(s.tiersHost));
        // The label holds no-break spaces, which are turned into plain ones before comparing.
        Assert.Equal("我的累计打赏：还没有打赏", s.myTotal.text.Replace('\u00A0', ' '));
        Assert.False(s.myBadge.Owner.ActiveSelf);
    }

    [Fact]
    public void Failed_refreshes_keep_the_lists_and_only_the_tiers_toast()
    {
        using var h = GameAppHost.Storefront();
        // Queued replies serve the first load, leaving the errors set below to answer the reload.
        h.Server.Queue(TiersPath, Tiers());
        h.Server.Queue(WallPath, Wall());
        var s = Open(h);
        var wallBefore = GameAppHost.Texts(s.wallHost);

        h.Server.Always(WallPath, ScriptedServer.Error(50000, "感谢墙暂时不可用"));
        h.Server.Always(TiersPath, ScriptedServer.Error(50000, "档位暂时不可用"));
        s.Load();
        h.RunUntil(() => h.Server.Count(WallPath) == 2 && h.Server.Count(TiersPath) == 2 && h.ToastShown, "both failures");
        // Gives a late toast from the wall time to appear, so the text checked next shows that the
        // tiers' message is the one that stays.
        h.Run(0.1f);
        Assert.Equal(wallBefore, GameAppHost.Texts(s.wallHost));
        Assert.Equal("档位暂时不可用", h.ToastText);
        Assert.Equal(3, GameAppHost.Children(s.tiersHost).Count);
    }

    [Fact]
    public void First_load_failure_shows_retry_in_each_host()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(TiersPath, ScriptedServer.Error(50000, "档位暂时不可用"));
        h.Server.Always(WallPath, ScriptedServer.Error(50000, "感谢墙暂时不可用"));
        var s = Open(h);
        Assert.Equal(new[] { "Error" }, GameAppHost.Children(s.tiersHost));
        Assert.Equal(new[] { "Error" }, GameAppHost.Children(s.wallHost));
        Assert.Contains("感谢墙暂时不可用", GameAppHost.Texts(s.wallHost));
    }

    /// <summary>
    /// Paying for gems leaves a half-written tip message alone; paying for a tip empties it.
    /// </summary>
    [Theory]
    [InlineData("gems", "谢谢")]
    [InlineData("tip", "")]
    public void Paid_order_clears_the_message_only_for_a_tip(string kind, string left)
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(TiersPath, Tiers());
        h.Server.Always(WallPath, Wall());
        var s = Open(h);
        s.message.text = "谢谢";
        s.OnPaid(new OrderView { order_no = "VM20261222T2", kind = kind });
        Assert.Equal(left, s.message.text);
        // A count of 2 is the opening load plus one reload, and both kinds of order cause it.
        h.RunUntil(() => h.Server.Count(WallPath) == 2 && h.Server.Count(TiersPath) == 2, "the refresh");
    }

    [Fact]
    public void Badge_follows_the_supporter_flag()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always(TiersPath, Tiers());
        h.Server.Always(WallPath, Wall());
        var s = Open(h);
        Assert.False(s.myBadge.Owner.ActiveSelf);
        h.Session.SetProfile(new Profile { id = 7, username = "player07", is_supporter = true });
        // No frame is stepped after SetProfile, so the badge has to change within that call.
        Assert.True(s.myBadge.Owner.ActiveSelf);
    }
}
