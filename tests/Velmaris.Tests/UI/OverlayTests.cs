/*
 * Drives the overlay through its static calls and then reads the live instance's fields and scene
 * objects to see what those calls did. A fresh UiHost per test supplies the scene, simulated
 * frames, waiting and taps, so a test first opens something, lets time pass, then taps or presses
 * back. State that changes inside the call (counts, lists, open flags) is asserted straight away;
 * fades, layout and destruction need frames first. NoOverlayTests runs the same calls on an engine
 * host where no overlay was created.
 */
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>Dialogs, toasts, the loading cover and the back key above the screens.</summary>
public sealed class OverlayTests : IDisposable
{
    private readonly UiHost ui = new(sound: true);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Looks the instance up at each use instead of keeping it; without an overlay the property
    /// gives null and the test fails on its first member access.
    /// </summary>
    private static Overlay O => Overlay.I!;

    /// <summary>
    /// The index follows the order in which the DialogButtons were passed to Show.
    /// </summary>
    private static RectTransform ButtonRt(Dialog d, int i) => d.buttons[i].Owner.GetComponent<RectTransform>()!;

    /// <summary>
    /// Child order is drawing order, so a toast stays visible over the loading cover, and the cover
    /// hides dialogs. The cover starts as an inactive object, while the toast starts merely
    /// transparent and so must also let taps through.
    /// </summary>
    [Fact]
    public void Init_builds_the_three_layers_in_drawing_order()
    {
        var names = ui.Layer.Owner.Children.Select(c => c.Name).ToArray();
        Assert.Equal(new[] { "Dialogs", "Loading", "Toasts" }, names);
        Assert.False(O.loading!.Owner.ActiveSelf);
        Assert.Equal(0f, O.toastGroup!.Alpha);
        Assert.False(O.toastGroup.BlocksRaycasts);
    }

    /// <summary>
    /// Two shows make the count 2. The first hide leaves 1, so the cover stays; the second reaches
    /// 0 and deactivates it inside the call, with no frame run in between.
    /// </summary>
    [Fact]
    public void Loading_counts_nested_requests_and_hides_at_once_at_zero()
    {
        Overlay.ShowLoading();
        Overlay.ShowLoading("支付中…");
        Assert.Equal("支付中…", O.loadingText!.text);
        ui.Wait(0.4f);
        Assert.Equal(1f, O.loading!.Alpha);
        Overlay.HideLoading();
        Assert.True(Overlay.IsLoading);
        Assert.True(O.loading.Owner.ActiveSelf);
        Overlay.HideLoading();
        Assert.False(Overlay.IsLoading);
        Assert.False(O.loading.Owner.ActiveSelf);
        Assert.Equal(0f, O.loading.Alpha);
        // One hide too many leaves the count at 0, not -1; otherwise the next ShowLoading would
        // only bring it back to 0 and show nothing.
        Overlay.HideLoading();
        Assert.Equal(0, O.loadingCount);
        // An empty message falls back to the default text instead of keeping the previous one.
        Overlay.ShowLoading("");
        Assert.Equal("加载中…", O.loadingText.text);
        // Two frames of 1/60 s make about 0.033 s, which is still inside the delay.
        ui.Frame(2);
        Assert.Equal(0f, O.loading.Alpha);      // the fade waits 0.05 s
    }

    /// <summary>
    /// Six frames are 0.1 s, past the delay, so the fade is really running when the hide comes. A
    /// fade left alive would raise the alpha again during the 0.3 s that follow.
    /// </summary>
    [Fact]
    public void Hiding_during_the_fade_in_stops_it()
    {
        Overlay.ShowLoading();
        ui.Frame(6);
        Overlay.HideLoading();
        ui.Wait(0.3f);
        Assert.Equal(0f, O.loading!.Alpha);
        Assert.False(O.loading.Owner.ActiveSelf);
    }

    /// <summary>
    /// While loading, HandleBack returns true, meaning the key is used up, yet no dialog is
    /// touched. Afterwards each press closes one dialog from the end of the list, and the press
    /// that finds none returns false so that the caller may act on it.
    /// </summary>
    [Fact]
    public void The_back_key_is_swallowed_while_loading_and_cancels_only_the_top_dialog()
    {
        int cancelled = 0, cancelledBelow = 0;
        Overlay.Confirm("删除", "确定吗？", "删除", null, onCancel: () => cancelledBelow++);
        var top = Overlay.Confirm("支付", "继续？", "好", null, onCancel: () => cancelled++);
        Overlay.ShowLoading();
        Assert.True(Overlay.HandleBack());
        Assert.Equal(0, cancelled);
        Assert.True(top.IsOpen);
        Overlay.HideLoading();

        Assert.True(Overlay.HandleBack());
        Assert.Equal(1, cancelled);
        Assert.False(top.IsOpen);
        Assert.Single(O.dialogs);
        Assert.True(Overlay.HandleBack());
        Assert.Equal(1, cancelledBelow);
        Assert.False(Overlay.HandleBack());
        Assert.False(Overlay.HasDialog);
    }

    /// <summary>
    /// An alert has no cancel action of its own, so backing out runs onOk. With cancellable set to
    /// false the dialog stays open, but the key still counts as handled and does not reach what
    /// lies below.
    /// </summary>
    [Fact]
    public void Cancelling_an_alert_acknowledges_it_and_a_locked_dialog_still_uses_the_key()
    {
        int ok = 0;
        var a = Overlay.Alert("提示", "已完成", onOk: () => ok++);
        Assert.True(Overlay.HandleBack());
        Assert.Equal(1, ok);
        Assert.False(a.IsOpen);

        var locked = Overlay.Show("等待支付", "请在浏览器中完成支付");
        locked.cancellable = false;
        Assert.True(Overlay.HandleBack());
        Assert.True(locked.IsOpen);
    }

    /// <summary>
    /// Destroying the object bypasses closing, so its list entry outlives it. HandleBack must drop
    /// that entry and report false, or a dead dialog would swallow the key.
    /// </summary>
    [Fact]
    public void A_dialog_destroyed_without_closing_is_dropped_by_the_back_key()
    {
        var d = Overlay.Show("标题", "内容");
        SceneObject.Destroy(d.Owner);
        Assert.False(Overlay.HandleBack());
        Assert.False(Overlay.HasDialog);
    }

    [Fact]
    public void The_backdrop_cancels_but_the_card_does_not()
    {
        int cancelled = 0;
        var d = Overlay.Confirm("退出", "确定退出吗？", "退出", null, onCancel: () => cancelled++);
        // Lets the pop-in finish, so that the card is tapped at its final size.
        ui.Wait(0.4f);
        var card = UiHost.Rt(d.card!.Owner.Find("Card"));
        ui.Tap(card);
        Assert.Equal(0, cancelled);
        Assert.True(d.IsOpen);
        // This point lies off the card, so the tap lands on the backdrop.
        ui.TapScreen(new System.Numerics.Vector2(540, 100));
        Assert.Equal(1, cancelled);
        Assert.False(d.IsOpen);
        // IsOpen turns false at once, but the object lives on until the fade has ended.
        ui.Wait(0.3f);
        Assert.False(d.Owner.IsAlive, "the closed dialog is destroyed after its fade");
    }

    [Fact]
    public void Buttons_close_before_their_action_unless_kept_open()
    {
        var order = new List<string>();
        // Declared before it is assigned because the button actions capture it; they run only on a
        // tap, when it is already set.
        Dialog? d = null;
        // The final true keeps the dialog open. Without it the dialog closes first, so its action
        // already reads IsOpen as false and may open another dialog on a clear stack.
        d = Overlay.Show("等待支付", "", new DialogButton("我已支付", ButtonStyle.Primary, () => order.Add("paid open=" + d!.IsOpen), true),
            new DialogButton("取消", ButtonStyle.Secondary, () => order.Add("cancel open=" + d!.IsOpen)));
        ui.Wait(0.4f);
        ui.Tap(ButtonRt(d, 0));
        Assert.Equal(new[] { "paid open=True" }, order);
        Assert.True(d.IsOpen);
        ui.Tap(ButtonRt(d, 1));
        Assert.Equal(new[] { "paid open=True", "cancel open=False" }, order);
        Assert.Equal(2, UiHost.Clicks);
    }

    [Fact]
    public void A_loading_dialog_button_ignores_clicks()
    {
        int n = 0;
        var d = Overlay.Show("标题", "", new DialogButton("确定", ButtonStyle.Primary, () => n++));
        ui.Wait(0.4f);
        d.buttons[0].SetLoading(true);
        ui.Tap(ButtonRt(d, 0));
        Assert.Equal(0, n);
        Assert.True(d.IsOpen);
    }

    /// <summary>
    /// A row is 128 high. In a column each further button adds 150, so three need 128 + 2 * 150 =
    /// 428 and four need 128 + 3 * 150 = 578.
    /// </summary>
    [Theory]
    [InlineData(1, false, 128f)]
    [InlineData(2, false, 128f)]
    [InlineData(3, true, 428f)]
    [InlineData(4, true, 578f)]
    public void One_or_two_buttons_share_a_row_and_more_stack(int count, bool column, float height)
    {
        var choices = Enumerable.Range(0, count).Select(i => new DialogButton("选项" + i, ButtonStyle.Secondary)).ToArray();
        var d = Overlay.Show("选择", "", choices);
        // The layout is computed in a frame; before it the rects hold no final sizes.
        ui.Frame();
        Assert.Equal(height, d.buttonRow!.Rect.Height, 2);
        var rects = d.buttons.Select(b => b.Owner.GetComponent<RectTransform>()!.RectInParent).ToArray();
        if (column)
        {
            Assert.All(rects, r => Assert.Equal(rects[0].X, r.X, 2));
            // Y grows upwards, so a positive difference also proves that the first button is on
            // top.
            Assert.Equal(150f, rects[0].Y - rects[1].Y, 2);
        }
        else
        {
            Assert.All(rects, r => Assert.Equal(rects[0].Y, r.Y, 2));
            if (count == 2)
            {
                Assert.Equal(rects[0].Width, rects[1].Width, 2);
                Assert.Equal(26f, rects[1].X - rects[0].XMax, 2);
            }
        }
        Assert.All(d.buttons, b => Assert.True(b.label!.ResizeTextForBestFit));
    }

    /// <summary>
    /// Parts without content are deactivated, not left as blank space, and no button row is built
    /// without buttons. SetMessage switches the message object on and off later, so a dialog may
    /// start without one.
    /// </summary>
    [Fact]
    public void Empty_title_message_and_body_are_hidden_and_a_body_builder_fills_the_body()
    {
        var plain = Overlay.Show("", null);
        Assert.False(plain.title!.Owner.ActiveSelf);
        Assert.False(plain.message!.Owner.ActiveSelf);
        Assert.False(plain.body!.Owner.ActiveSelf);
        Assert.Null(plain.buttonRow);
        plain.SetMessage("后来的说明");
        Assert.True(plain.message.Owner.ActiveSelf);
        plain.SetMessage(null);
        Assert.False(plain.message.Owner.ActiveSelf);

        var custom = Overlay.ShowCustom("输入", "", body => UIKit.Label(body, "自定义", 36, Theme.Text, name: "Extra"));
        Assert.True(custom.body!.Owner.ActiveSelf);
        Assert.NotNull(custom.body.Owner.Find("Extra"));
    }

    /// <summary>
    /// The list is cleared inside the call, so the back key no longer sees these dialogs. Raycasts
    /// are switched off at the same moment, which keeps the fading dialogs from catching taps meant
    /// for the screen below.
    /// </summary>
    [Fact]
    public void CloseAll_empties_the_list_at_once_while_the_dialogs_fade()
    {
        var ds = new[] { Overlay.Show("一", ""), Overlay.Show("二", ""), Overlay.Show("三", "") };
        ui.Wait(0.3f);
        Overlay.CloseAll();
        Assert.False(Overlay.HasDialog);
        Assert.All(ds, d => Assert.True(d.Owner.IsAlive && d.closing));
        Assert.All(ds, d => Assert.False(d.group!.BlocksRaycasts));
        ui.Wait(0.3f);
        Assert.All(ds, d => Assert.False(d.Owner.IsAlive));
    }

    [Fact]
    public void Dialogs_stack_newest_on_top_and_pop_in()
    {
        var a = Overlay.Show("一", "");
        var b = Overlay.Show("二", "");
        Assert.True(b.Owner.SiblingIndex > a.Owner.SiblingIndex);
        Assert.Equal(new[] { a, b }, O.dialogs);
        // Read before any frame has run, so these are the starting values of the animation.
        Assert.Equal(0f, b.group!.Alpha);
        Assert.Equal(0.86f, b.card!.Owner.LocalScale.X, 4);
        ui.Wait(0.4f);
        Assert.Equal(1f, b.group.Alpha);
        Assert.Equal(1f, b.card.Owner.LocalScale.X);
    }

    [Fact]
    public void A_toast_fits_short_text_wraps_long_text_and_fades_after_its_time()
    {
        using var log = Log.Capture();
        Overlay.Toast("已复制");
        ui.Frame();
        var text = O.toastText!;
        Assert.True(log.Contains("[Toast] 已复制", LogLevel.Info));
        // A short text sets the width: its preferred width plus 2, plus 96 around it. The long
        // text below is held at 820 plus the same 96 and has to wrap.
        Assert.Equal(text.PreferredWidth + 2 + 96, O.toast!.Rect.Width, 2);
        Assert.Equal(1, text.LastLayout.LineCount);

        Overlay.Toast(string.Concat(Enumerable.Repeat("网络连接失败，请检查网络后重试。", 4)));
        ui.Frame();
        Assert.Equal(820f + 96f, O.toast.Rect.Width, 2);
        Assert.True(text.LastLayout.LineCount > 1, "a long message wraps");
        ui.Wait(0.5f);
        Assert.Equal(1f, O.toastGroup!.Alpha);
        Assert.Equal(1f, O.toast.Owner.LocalScale.X);
        // By now 0.5 + 2.3 = 2.8 s have passed since the second toast, which covers its showing
        // time and its fade.
        ui.Wait(2.3f);
        Assert.Equal(0f, O.toastGroup.Alpha);
    }

    [Fact]
    public void A_new_toast_restarts_the_timer_and_an_empty_one_does_nothing()
    {
        using var log = Log.Capture();
        Overlay.Toast("第一条");
        ui.Wait(2.0f);
        Overlay.Toast("第二条");
        // The first toast is now 3.0 s old and would be gone; full alpha shows that the second one
        // started its own time.
        ui.Wait(1.0f);
        Assert.Equal(1f, O.toastGroup!.Alpha);
        Assert.Equal("第二条", O.toastText!.text);
        // Empty and null toasts neither log, change the text nor extend the time: 1.0 + 1.8 = 2.8
        // s after the second toast it has faded.
        Overlay.Toast("");
        Overlay.Toast(null);
        Assert.Equal(2, log.Lines.Count(l => l.Text.StartsWith("[Toast]")));
        Assert.Equal("第二条", O.toastText.text);
        ui.Wait(1.8f);
        Assert.Equal(0f, O.toastGroup.Alpha);
    }
}

/// <summary>The static operations before the overlay exists.</summary>
public sealed class NoOverlayTests
{
    /// <summary>
    /// Without an overlay these calls return quietly and Toast does not even log. Show has to
    /// return a dialog to its caller, so it throws instead.
    /// </summary>
    [Fact]
    public void Toast_loading_and_back_key_tolerate_a_missing_overlay()
    {
        using var host = new EngineHost(new Velmaris.Engine.Backends.Headless.HeadlessBackend());
        using var log = Log.Capture();
        Overlay.Toast("你好");
        Overlay.ShowLoading();
        Overlay.HideLoading();
        Overlay.CloseAll();
        Assert.False(Overlay.HandleBack());
        Assert.False(Overlay.HasDialog);
        Assert.False(Overlay.IsLoading);
        Assert.Empty(log.Lines);
        Assert.Throws<InvalidOperationException>(() => Overlay.Show("x", "y"));
    }
}
