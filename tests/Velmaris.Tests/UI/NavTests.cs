/*
 * Moves between small probe screens and checks the navigator's back stack, its cross-fades and the
 * calls each screen receives. The probes record their OnShow and OnHide calls and count their
 * builds, so a test can compare the exact sequence. Navigation calls change the stack and notify
 * the screens at once, while fading and hiding need frames; tests therefore assert some things
 * directly after a call and others after a wait. The last tests cover the building helpers of the
 * screen base class and its error toasts.
 */
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>A screen that records what the navigator tells it.</summary>
public abstract class ProbeScreen : UIScreen
{
    /// <summary>
    /// Holds one entry per call, in order. A show also records its argument, with a dash for null,
    /// as in "show 42" or "show -".
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Stays at 1 however often the screen is fetched or shown, since a screen is built only once.
    /// </summary>
    public int Builds;

    protected override void Build()
    {
        Builds++;
        // The header gets the type's name as its title; the flag asks for the back button that a
        // later test taps.
        Header(GetType().Name, true);
    }

    public override void OnShow(object? arg) => Calls.Add("show " + (arg ?? "-"));

    public override void OnHide() => Calls.Add("hide");
}

public sealed class HomeProbe : ProbeScreen
{
    /// <summary>
    /// Marks the screen as see-through: it gets no background, so the world stays visible and
    /// touches on empty space pass through it.
    /// </summary>
    public override bool ShowsWorld => true;
}

public sealed class ShopProbe : ProbeScreen { }

public sealed class OrdersProbe : ProbeScreen { }

public sealed class FaultyProbe : ProbeScreen
{
    /// <summary>
    /// Throws in the middle of a navigation, to show that the navigator logs the fault and still
    /// finishes the change.
    /// </summary>
    public override void OnShow(object? arg) => throw new InvalidOperationException("broken screen");
}

/// <summary>Screens built once, the back stack and the cross-fades between screens.</summary>
public sealed class NavTests : IDisposable
{
    private readonly UiHost ui = new(sound: true);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Type names from the bottom of the back stack to the top, with the current screen last.
    /// </summary>
    private string[] Names => ui.Nav.Stack.Select(s => s.GetType().Name).ToArray();

    [Fact]
    public void A_screen_is_built_once_under_the_screens_layer_and_waits_hidden()
    {
        // Fetching a screen builds it but does not show it: it stays inactive, and the navigator
        // still has no current screen.
        var shop = ui.Nav.Get<ShopProbe>();
        Assert.Same(shop, ui.Nav.Get<ShopProbe>());
        Assert.Equal(1, shop.Builds);
        Assert.True(shop.Built);
        Assert.Equal("ShopProbe", shop.Owner.Name);
        Assert.Equal(UIKit.UILayer, shop.Owner.Layer);
        Assert.Same(ui.Screens.Owner, shop.Owner.Parent);
        Assert.False(shop.Owner.ActiveSelf);
        Assert.Null(ui.Nav.Current);
        Assert.NotNull(shop.Safe.Owner.Find("Header/Right"));
        Assert.NotNull(shop.Safe.GetComponent<SafeArea>());
    }

    [Fact]
    public void Opaque_screens_hide_the_world_and_take_every_touch_while_world_screens_do_not()
    {
        var home = ui.Nav.Get<HomeProbe>();
        var shop = ui.Nav.Get<ShopProbe>();
        Assert.Null(home.Root.Owner.Find("Background"));
        var bg = shop.Root.Owner.Find("Background")!.GetComponent<GradientGraphic>()!;
        Assert.True(bg.RaycastTarget);
        Assert.Equal(Theme.BgTop, bg.top);
        Assert.Equal(Theme.BgBottom, bg.bottom);

        ui.Nav.Root<HomeProbe>();
        ui.Wait(0.4f);
        // Home has nothing to hit at this point, so the raycast finds no target. Over the shop,
        // the same point hits the shop's background.
        Assert.Null(UiSystem.Raycast(new System.Numerics.Vector2(540, 900)));
        ui.Nav.Go<ShopProbe>();
        ui.Wait(0.4f);
        Assert.Same(bg, UiSystem.Raycast(new System.Numerics.Vector2(540, 900)));
    }

    [Fact]
    public void The_world_is_drawn_only_while_no_opaque_screen_covers_it_whole()
    {
        // Creates the game only for its camera, whose enabled flag shows whether the world is
        // being drawn.
        var cam = Velmaris.Game.StackGame.Create().Rig!.Cam!;
        ui.Nav.Root<HomeProbe>();
        ui.Wait(0.4f);
        Assert.True(cam.Enabled);
        ui.Nav.Go<ShopProbe>();
        // A tenth of a second lies within the fade, so the world must still be drawn. The next 0.3
        // seconds bring the fade to its end, and only then may the camera stop.
        ui.Wait(0.1f);
        Assert.True(cam.Enabled, "the shop is still fading in over the world");
        ui.Wait(0.3f);
        Assert.False(cam.Enabled, "the shop covers the world");
        ui.Nav.Back();
        // One frame is enough here: the world must be back as soon as the shop starts to fade, or
        // the gaps would show nothing.
        ui.Frame();
        Assert.True(cam.Enabled, "home fades in over the world");
    }

    [Fact]
    public void Go_to_the_current_screen_only_shows_it_again()
    {
        var shop = ui.Nav.Root<ShopProbe>("a");
        ui.Wait(0.5f);
        ui.Nav.Go<ShopProbe>("b");
        // There is no "hide" between the two calls, and full opacity without a further frame shows
        // that no new fade was started.
        Assert.Equal(new[] { "show a", "show b" }, shop.Calls);
        Assert.Equal(1f, shop.Group.Alpha);
        Assert.Equal(System.Numerics.Vector2.Zero, shop.Safe.AnchoredPosition);
        Assert.Single(ui.Nav.Stack);
    }

    [Fact]
    public void Going_to_a_screen_lower_in_the_stack_lifts_it_to_the_top()
    {
        ui.Nav.Root<HomeProbe>();
        ui.Nav.Go<ShopProbe>();
        ui.Nav.Go<OrdersProbe>();
        // The shop is moved, not added twice: Home, Shop, Orders becomes Home, Orders, Shop. Back
        // then leads to Orders, and the shop is gone from the stack.
        ui.Nav.Go<ShopProbe>();
        Assert.Equal(new[] { "HomeProbe", "OrdersProbe", "ShopProbe" }, Names);
        ui.Nav.Back();
        Assert.True(ui.Nav.IsCurrent<OrdersProbe>());
        Assert.Equal(new[] { "HomeProbe", "OrdersProbe" }, Names);
    }

    [Fact]
    public void Root_leaves_one_screen_and_back_then_does_nothing()
    {
        ui.Nav.Root<HomeProbe>();
        ui.Nav.Go<ShopProbe>();
        ui.Nav.Go<OrdersProbe>();
        var shop = ui.Nav.Root<ShopProbe>();
        Assert.Equal(new[] { "ShopProbe" }, Names);
        // The call count is taken after Root, so any show or hide caused by Back on a
        // single-screen stack would be noticed.
        int before = shop.Calls.Count;
        ui.Nav.Back();
        Assert.Same(shop, ui.Nav.Current);
        Assert.Equal(before, shop.Calls.Count);
    }

    [Fact]
    public void A_forward_transition_fades_the_old_screen_up_and_out_and_the_new_one_in_from_below()
    {
        var changed = new List<UIScreen>();
        void OnChanged(UIScreen s) => changed.Add(s);
        ui.Nav.Changed += OnChanged;
        try
        {
            var home = ui.Nav.Root<HomeProbe>();
            ui.Wait(0.5f);
            var shop = ui.Nav.Go<ShopProbe>(42);
            // No frame has run since Go, so both notifications happen inside the call itself.
            // Touches also pass to the new screen at once, before it is fully visible.
            Assert.Equal(new[] { "show -", "hide" }, home.Calls);
            Assert.Equal(new[] { "show 42" }, shop.Calls);
            Assert.False(home.Group.BlocksRaycasts);
            Assert.True(shop.Group.BlocksRaycasts);
            // The new screen starts 50 units low and moves up to zero. As the last sibling it is
            // drawn over the old one.
            Assert.Equal(new System.Numerics.Vector2(0, -50), shop.Safe.AnchoredPosition);
            Assert.Equal(shop.Owner.Parent!.ChildCount - 1, shop.Owner.SiblingIndex);
            ui.Wait(0.1f);
            Assert.True(home.Owner.ActiveSelf, "both screens show during the cross-fade");
            ui.Wait(0.3f);
            Assert.False(home.Owner.ActiveSelf);
            // The old screen moved up by 40 while fading and keeps that offset when hidden, so its
            // position must be set again before it returns.
            Assert.Equal(new System.Numerics.Vector2(0, 40), home.Safe.AnchoredPosition);
            Assert.Equal(1f, shop.Group.Alpha);
            Assert.Equal(System.Numerics.Vector2.Zero, shop.Safe.AnchoredPosition);

            ui.Nav.Back();
            // Back mirrors the movement: home comes in from 50 above, and the shop leaves to 40
            // below.
            Assert.Equal(new System.Numerics.Vector2(0, 50), home.Safe.AnchoredPosition);
            ui.Wait(0.4f);
            Assert.Equal(new System.Numerics.Vector2(0, -40), shop.Safe.AnchoredPosition);
            Assert.Equal(new UIScreen[] { home, shop, home }, changed);
        }
        finally { ui.Nav.Changed -= OnChanged; }
    }

    [Fact]
    public void Back_then_go_to_the_screen_just_left_keeps_it_visible()
    {
        ui.Nav.Root<HomeProbe>();
        var shop = ui.Nav.Go<ShopProbe>();
        ui.Wait(0.5f);
        ui.Nav.Back();
        // After two frames the shop is still fading out. Going to it again must cancel that fade,
        // or its end would switch off the screen that is now current.
        ui.Frame(2);
        ui.Nav.Go<ShopProbe>();
        ui.Wait(0.5f);
        Assert.Same(shop, ui.Nav.Current);
        Assert.True(shop.Owner.ActiveSelf);
        Assert.Equal(1f, shop.Group.Alpha);
        Assert.True(shop.Group.BlocksRaycasts);
        Assert.False(ui.Nav.Get<HomeProbe>().Owner.ActiveSelf);
    }

    [Fact]
    public void An_exception_in_OnShow_is_logged_and_the_transition_completes()
    {
        using var log = Log.Capture();
        ui.Nav.Root<HomeProbe>();
        var faulty = ui.Nav.Go<FaultyProbe>();
        // The logged line names the screen. The exception does not leave Go, which still returns
        // the screen and makes it current.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("FaultyProbe"));
        Assert.Same(faulty, ui.Nav.Current);
        ui.Wait(0.5f);
        Assert.Equal(1f, faulty.Group.Alpha);
        Assert.False(ui.Nav.Get<HomeProbe>().Owner.ActiveSelf);
    }

    [Fact]
    public void The_header_back_button_goes_back()
    {
        ui.Nav.Root<HomeProbe>();
        var shop = ui.Nav.Go<ShopProbe>();
        ui.Wait(0.5f);
        // Goes through a real tap on the button, found by its path in the header, after the fade
        // has ended and the screen stands still.
        ui.Tap(UiHost.Rt(shop.Safe.Owner.Find("Header/Back")));
        Assert.True(ui.Nav.IsCurrent<HomeProbe>());
    }

    [Fact]
    public void Building_helpers()
    {
        var shop = ui.Nav.Get<ShopProbe>();
        var list = UIKit.Rect(shop.Safe, "List");
        UIKit.VLayout(list, 0);
        int retries = 0;
        var err = UIScreen.ErrorState(list, "加载失败", () => retries++);
        UIScreen.LoadingState(list);
        UIScreen.EmptyState(list, "还没有订单");
        UIScreen.SectionTitle(list, "皮肤");
        UIScreen.Divider(list);
        UIScreen.Spacer(list, 30);
        // Each helper appends one child with a fixed name, so the names also prove the order of
        // creation.
        Assert.Equal(new[] { "Error", "LoadingState", "Empty", "Section", "Divider", "Spacer" }, list.Owner.Children.Select(c => c.Name));
        Assert.Equal("重试", err.Owner.Find("Button/Content/Text")!.GetComponent<Velmaris.Engine.UI.Text>()!.text);
        Assert.Equal(420f, err.GetComponent<LayoutElement>()!.PreferredHeight);

        // The screen was only fetched so far and is inactive. It must be shown and settled before
        // a tap can reach its retry button.
        ui.Nav.Root<ShopProbe>();
        ui.Wait(0.5f);
        ui.Tap(UiHost.Rt(err.Owner.Find("Button")));
        Assert.Equal(1, retries);

        UIScreen.Clear(list);
        // Cleared children are dead at once, but they leave the child list only with the next
        // frame. Code that counts children right after Clear still sees them.
        Assert.All(list.Owner.Children, c => Assert.False(c.IsAlive));
        ui.Frame();
        Assert.Equal(0, list.Owner.ChildCount);
    }

    [Fact]
    public void ShowError_toasts_unhandled_errors_only()
    {
        var screen = ui.Nav.Get<ShopProbe>();
        using var log = Log.Capture();
        screen.ShowError(new ApiError(500, "服务器错误", 500) { handled = true });
        screen.ShowError(null);
        // An error already marked as handled and a null error must both stay silent. Each toast
        // writes a log line, so an empty log proves that none appeared.
        Assert.Empty(log.Lines);
        // The optional title is put before the message with a full-width colon; without a title
        // the message stands alone.
        screen.ShowError(new ApiError(500, "服务器错误", 500), "购买失败");
        screen.ShowError(new ApiError(-1, "网络不可用", 0));
        Assert.Equal(new[] { "[Toast] 购买失败：服务器错误", "[Toast] 网络不可用" }, log.Lines.Select(l => l.Text));
    }
}
