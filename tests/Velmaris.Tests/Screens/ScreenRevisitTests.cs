using System.Text.Json;
using Velmaris.Engine.Scene;
using Velmaris.Net;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>
/// A screen visited again whose server answers what it already shows keeps the cards it built (building them
/// again is most of what a visit allocates); an answer that differs builds them anew.
/// </summary>
public sealed class ScreenRevisitTests : IDisposable
{
    private readonly GameAppHost h = new();

    public void Dispose() => h.Dispose();

    private static SceneObject First(Engine.UI.RectTransform host) => host.Owner.GetChild(host.Owner.ChildCount - 1);

    private void Visit<T>(object? arg = null) where T : Velmaris.UI.UIScreen, new()
    {
        h.Nav.Root<HomeScreen>(null);
        h.RunReal(0.4);
        h.Nav.Go<T>(arg);
        h.RunReal(0.8); // shown, its answers in
    }

    [Fact]
    public void The_shop_keeps_its_cards_for_the_same_listing_and_builds_them_anew_for_another()
    {
        RunAllocationTests.Start(h);
        Visit<ShopScreen>(ShopScreen.TabItems);
        var shop = Assert.IsType<ShopScreen>(h.Nav.Current);
        var card = First(shop.list);
        Assert.True(shop.list.Owner.ChildCount > 1, "the item cards are shown");

        Visit<ShopScreen>();
        Assert.Same(card, First(shop.list));
        Assert.True(card.IsAlive);

        // Another listing held for the player (its items renamed): shown at once, then the server's own again.
        var other = JsonSerializer.Deserialize(JsonSerializer.Serialize(h.Shop.Shop!, Wire<ShopData>.Info), Wire<ShopData>.Info)!;
        foreach (var it in other.items!) it.name += "·";
        h.Nav.Root<HomeScreen>(null);
        h.RunReal(0.4);
        h.Shop.Set(other);
        h.Nav.Go<ShopScreen>(null);
        Assert.NotSame(card, First(shop.list));
        h.RunReal(0.8);
        var texts = new List<Engine.UI.Text>();
        shop.list.Owner.GetComponentsInChildren(texts);
        Assert.DoesNotContain(texts, t => t.text.Contains('·'));
        Assert.Contains(texts, t => t.text == h.Shop.Shop!.items!.First(i => i.type != "skin").name);
    }

    [Fact]
    public void The_tips_keep_their_tier_cards_for_the_same_tiers()
    {
        RunAllocationTests.Start(h);
        Visit<TipScreen>();
        var tips = Assert.IsType<TipScreen>(h.Nav.Current);
        Assert.True(tips.tiersHost.Owner.ChildCount > 0, "the tiers are shown");
        var card = First(tips.tiersHost);

        Visit<TipScreen>();
        Assert.Same(card, First(tips.tiersHost));
        Assert.True(card.IsAlive);

        // Tiers built otherwise (a paid order, a language switch) are built anew by the next answer.
        tips.RenderTiers();
        var rebuilt = First(tips.tiersHost);
        Visit<TipScreen>();
        Assert.NotSame(rebuilt, First(tips.tiersHost));
    }

    [Fact]
    public void The_board_keeps_its_rows_for_the_same_board_and_renders_a_changed_one()
    {
        RunAllocationTests.Start(h);
        Visit<LeaderboardScreen>();
        var board = Assert.IsType<LeaderboardScreen>(h.Nav.Current);
        var row = First(board.list);

        Visit<LeaderboardScreen>();
        Assert.Same(row, First(board.list));

        // A run played meanwhile puts the player on the board: the next visit shows the new board.
        h.Nav.Root<HomeScreen>(null);
        h.RunReal(0.4);
        h.Tap((HomeScreen)h.Nav.Current!, "Safe/Start");
        h.RunReal(0.4);
        var game = Assert.IsType<GameScreen>(h.Nav.Current);
        for (int i = 0; i < 60 * 20 && !game.Flow.ResultShown; i++)
        {
            if (game.Flow.ReviveShown) game.Flow.GiveUpRevive();
            else if (h.LiveWorld!.Moving is not null && i % 40 == 39) h.Backend.KeyTap(Velmaris.Engine.Platform.Key.Space);
            h.Step();
            Thread.Sleep(1);
        }
        h.RunUntil(() => game.Flow.ResultShown && !game.Flow.Submission.SpinnerShown, "the result");
        Visit<LeaderboardScreen>();
        Assert.NotSame(row, First(board.list));
    }
}
