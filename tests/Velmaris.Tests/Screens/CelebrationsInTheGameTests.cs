/*
 * Plays the celebration effects in the running app against scripted server answers and checks when
 * each starts and when it is over. The game-screen tests go through Run, which logs a player in,
 * waits for the home screen and opens GameScreen; the paid-order test uses the storefront host,
 * which brings its own server. Effects move on as the host steps frames, so a test triggers one,
 * looks at IsPlaying, steps further and looks again. The test that calls Run owns both the server
 * and the returned host and disposes of them when it ends.
 */
using Velmaris.Engine.Platform;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>The celebrations where the game plays them: a new record, a long combo and a paid order.</summary>
public sealed class CelebrationsInTheGameTests
{
    private static Celebrations Layer(GameAppHost h) => h.Host.Services.Get<Celebrations>();

    /// <summary>A logged-in player's run on the game screen, talking to <paramref name="server"/>.</summary>
    private static (GameAppHost, GameScreen) Run(ScriptedServer server)
    {
        // The profile answers must be scripted before the host exists, because the seeded login
        // makes the app talk to the server while it starts up.
        GameAppHost.ServeStoredPlayer(server);
        var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>(), "the home screen");
        var game = h.Nav.Go<GameScreen>();
        h.Run(1f);
        return (h, game);
    }

    [Fact]
    public void The_layer_lies_over_the_screens_and_the_overlay_and_takes_no_clicks()
    {
        using var server = new ScriptedServer();
        var (h, _) = Run(server);
        // A deconstructed tuple cannot be declared with using, so the host gets a second name
        // here. Disposal runs in reverse order: the host stops before the server it talks to.
        using var _h = h;
        var canvas = h.AppObject.Find("Canvas")!.GetComponent<RectTransform>()!;
        var layers = GameAppHost.Children(canvas);
        // A later sibling is drawn over an earlier one, so a higher index means lying on top.
        Assert.True(layers.IndexOf("Celebrations") > layers.IndexOf("Screens"), string.Join(", ", layers));
        Assert.True(layers.IndexOf("Celebrations") > layers.IndexOf("Overlay"), string.Join(", ", layers));
        var graphics = new List<Graphic>();
        // Effects at rest may be inactive, so inactive objects are searched too; otherwise a
        // graphic that blocks clicks only while playing would slip through.
        h.AppObject.Find("Canvas/Celebrations")!.GetComponentsInChildren(graphics, includeInactive: true);
        Assert.NotEmpty(graphics);
        Assert.All(graphics, g => Assert.False(g.RaycastTarget, g.Owner.Name + " would take clicks"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_record_showers_confetti_and_punches_the_score(bool record)
    {
        using var server = new ScriptedServer();
        // The two cases differ only in the new_record flag of this answer, so the celebration has
        // to follow the server's word. The run itself ends without a drop made by the test.
        server.Always("/api/v1/game/result", ScriptedServer.Envelope(0, "ok",
            "{\"coins_earned\":3,\"best_score\":50,\"rank\":2,\"new_record\":" + (record ? "true" : "false") + "}"));
        var (h, game) = Run(server);
        using var _h = h;
        var punch = h.Find(game, "Result/Safe/CardSlot/Card/ScoreArea/Score").GetComponent<CelebrationPunch>()!;

        h.Run(1.5f);
        game.EndRun();
        // The flag arrives with the submission's answer; checking before the spinner is gone would
        // look too early.
        h.RunUntil(() => !game.Flow.Submission.SpinnerShown, "the submitted result");
        h.Run(0.05f);

        // One assertion serves both cases: playing when record is true, silent when it is false.
        Assert.Equal(record, Layer(h).Shower.IsPlaying);
        Assert.Equal(record, punch.IsPlaying);
        h.Run(4f);
        Assert.False(Layer(h).Shower.IsPlaying);
        // The punch scales the score, so it must end at exactly one or the label would stay
        // distorted.
        Assert.Equal(System.Numerics.Vector3.One, punch.Owner.LocalScale);
    }

    [Fact]
    public void The_fifth_perfect_drop_in_a_row_plays_the_flourish_at_the_praise()
    {
        using var server = new ScriptedServer();
        var (h, game) = Run(server);
        using var _h = h;
        var combo = Layer(h).Combo;
        for (int i = 1; i <= 5; i++)
        {
            // Checked before the drop: in pass i the combo stands at i - 1, so the last check, in
            // pass 5, sees a combo of 4. The fifth drop follows it and is judged after the loop.
            Assert.False(combo.IsPlaying, "no flourish before combo 5 (" + i + ")");
            // Offset 0 puts the moving slab exactly over the tower, which makes the Space drop a
            // perfect one.
            h.LiveWorld!.PlaceMovingAt(0f);
            h.Key(Key.Space);
        }
        Assert.Equal(5, h.LiveWorld!.Combo);
        Assert.True(combo.IsPlaying);
        var popup = h.Find(game, "Safe/HUD/Popup").GetComponent<RectTransform>()!;
        var ring = combo.Owner.Find("Ring")!.GetComponent<RectTransform>()!;
        // The popup and the ring have different parents, so their own positions cannot be
        // compared; PointOf gives the popup's place in the effect layer, and less than one unit of
        // difference is accepted.
        Assert.True(Vector2.Distance(Layer(h).Coins.PointOf(popup), ring.AnchoredPosition) < 1f, "the ring starts at the praise");
        h.Run(2f);
        Assert.False(combo.IsPlaying);
    }

    [Fact]
    public void A_paid_order_flies_its_gems_into_the_shop_s_wallet_counting_up_once_per_order()
    {
        using var h = GameAppHost.Storefront();
        h.Server.Always("/api/v1/shop", ScriptedServer.OkJson(new ShopData()));
        h.Server.Always("/api/v1/me", ScriptedServer.OkJson(new Profile { id = 7, username = "player07", coins = 100, gems = 65 }));
        h.Nav.Go<ShopScreen>(ShopScreen.TabGems);
        h.Run(0.5f);
        var wallet = h.Screen<ShopScreen>().Owner.GetComponentInChildren<WalletView>()!;
        var order = new OrderView { order_no = "VM20270104G1", kind = "gems", status = "paid", product_name = "一小袋钻石", rewards = new RewardView { gems = 60 } };
        var coins = Layer(h).Coins;

        h.Flow.Celebrate(order);
        Assert.True(coins.IsPlaying);
        var shown = new List<string>();
        // The limit of 120 steps makes an effect that does not end fail the assertion below
        // instead of looping for good.
        for (int i = 0; i < 120 && coins.IsPlaying; i++)
        {
            h.Step();
            // Only changes are recorded, so three entries prove at least one figure between the
            // first and the last.
            if (shown.Count == 0 || shown[^1] != wallet.gems!.text) shown.Add(wallet.gems!.text);
        }
        Assert.False(coins.IsPlaying);
        Assert.True(shown.Count >= 3, "the figure counts up: " + string.Join(" ", shown));
        // Equal to its own sorted copy means the figure never runs backwards. Parsing to long
        // keeps the comparison numeric, since as text "9" would sort after "10".
        Assert.Equal(shown.Select(long.Parse).OrderBy(v => v), shown.Select(long.Parse));
        h.RunUntil(() => wallet.gems!.text == "65", "the wallet following the refreshed profile");

        h.Overlay.CloseAll();
        h.Flow.Celebrate(order);                  // told again: celebrated once
        Assert.False(coins.IsPlaying);

        h.Nav.Go<OrdersScreen>();
        h.Server.Always("/api/v1/orders", ScriptedServer.OkJson(new OrderList()));
        h.Run(0.5f);
        // A fresh order number rules out the once-per-order check as the cause, leaving the
        // missing wallet as the reason for the silence.
        h.Flow.Celebrate(new OrderView { order_no = "VM20270104G2", kind = "gems", status = "paid", rewards = new RewardView { gems = 60 } });
        Assert.False(coins.IsPlaying, "no wallet shows on the orders screen");
    }
}
