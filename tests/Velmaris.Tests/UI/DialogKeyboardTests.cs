/*
 * Sends key presses to dialogs and checks which button they reach, where the focus ring sits and
 * when the overlay claims the keyboard. A key is tapped on the backend and one frame is run, so
 * the dialog has handled it before the assertions. The buttons opened through the shared factory
 * write their caption to a list, which shows what was pressed and in what order. A small component
 * at the end opens an alert from inside a frame, to test the key press that opens a dialog.
 */
using Velmaris.Engine.Platform;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>Dialogs on the keyboard: Enter presses the default button, Tab moves a visible focus between the buttons.</summary>
public sealed class DialogKeyboardTests : IDisposable
{
    private readonly UiHost ui = new(sound: true);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Taps the key and runs the frame that handles it. In this class the plain name Key in an
    /// expression means this method, so the enum values are written with their namespace.
    /// </summary>
    private void Key(Key k)
    {
        ui.Backend.KeyTap(k);
        ui.Frame();
    }

    /// <summary>
    /// Shift is down before the frame that sees Tab and is released only after it. The extra frame
    /// lets the release arrive, so the next key is not read together with Shift.
    /// </summary>
    private void ShiftTab()
    {
        ui.Backend.KeyDown(Velmaris.Engine.Platform.Key.LeftShift);
        Key(Velmaris.Engine.Platform.Key.Tab);
        ui.Backend.KeyUp(Velmaris.Engine.Platform.Key.LeftShift);
        ui.Frame();
    }

    /// <summary>Which buttons show the focus ring.</summary>
    private static int[] Ringed(Dialog d) =>
        Enumerable.Range(0, d.buttons.Count).Where(i => d.buttons[i].Owner.Find("Focus")!.ActiveSelf).ToArray();

    public static TheoryData<string, string> Defaults => new()
    {
        // dialog kind, the caption Enter presses
        { "confirm", "好的" },
        { "alert", "知道了" },
        { "danger", "取消" },          // a step that cannot be undone keeps Enter on the safe choice
        { "waiting", "我已完成支付" },
        { "choices", "选项2" },        // no filled button: the last one
    };

    /// <summary>
    /// Builds one dialog per kind, and any unlisted kind gives three secondary buttons numbered 0
    /// to 2. Every action that can be pressed records its own caption. The trailing true on the
    /// first two waiting buttons keeps the dialog open after a press.
    /// </summary>
    private Dialog Open(string kind, List<string> pressed) => kind switch
    {
        "confirm" => ui.Overlay.Confirm("确认", "", "好的", () => pressed.Add("好的"), onCancel: () => pressed.Add("取消")),
        "alert" => ui.Overlay.Alert("提示", "", onOk: () => pressed.Add("知道了")),
        "danger" => ui.Overlay.Confirm("放弃本局？", "", "返回主页", () => pressed.Add("返回主页"), "取消", () => pressed.Add("取消"), ButtonStyle.Danger),
        "waiting" => ui.Overlay.Show("等待支付结果", "",
            new DialogButton("我已完成支付", ButtonStyle.Primary, () => pressed.Add("我已完成支付"), true),
            new DialogButton("重新打开支付页", ButtonStyle.Secondary, () => pressed.Add("重新打开支付页"), true),
            new DialogButton("稍后再说", ButtonStyle.Ghost, () => pressed.Add("稍后再说"))),
        _ => ui.Overlay.Show("选择", "", Enumerable.Range(0, 3).Select(i => new DialogButton("选项" + i, ButtonStyle.Secondary, () => pressed.Add("选项" + i))).ToArray()),
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Enter_presses_the_default_button_which_carries_the_ring_from_the_start(string kind, string expected)
    {
        var pressed = new List<string>();
        var d = Open(kind, pressed);
        ui.Frame();
        // The index is looked up by caption, so the test does not depend on the button order. A
        // missing caption gives -1, which no ring can match.
        int at = d.buttons.FindIndex(b => b.labelText == expected);
        Assert.Equal(new[] { at }, Ringed(d));
        Key(Velmaris.Engine.Platform.Key.Enter);
        Assert.Equal(new[] { expected }, pressed);
        // The key press must make exactly one click, as well as run the action once.
        Assert.Equal(1, UiHost.Clicks);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_buttons_round_skipping_disabled_ones_and_space_presses_the_focused_one()
    {
        var pressed = new List<string>();
        var d = Open("waiting", pressed);
        ui.Frame();
        // Focus starts on the first of three buttons. The three Tabs visit 1, 2 and 0 again, and
        // Shift+Tab then goes back over the edge to 2.
        Key(Velmaris.Engine.Platform.Key.Tab);
        Assert.Equal(1, d.FocusIndex);
        Assert.Equal(new[] { 1 }, Ringed(d));
        Key(Velmaris.Engine.Platform.Key.Tab);
        Key(Velmaris.Engine.Platform.Key.Tab);
        Assert.Equal(0, d.FocusIndex);
        Assert.Equal(new[] { 0 }, Ringed(d));
        ShiftTab();
        Assert.Equal(2, d.FocusIndex);

        d.buttons[0].SetInteractable(false);
        Key(Velmaris.Engine.Platform.Key.Tab);
        Assert.Equal(1, d.FocusIndex);      // wrapped past the disabled first button
        Key(Velmaris.Engine.Platform.Key.Space);
        Assert.Equal(new[] { "重新打开支付页" }, pressed);
        Assert.True(d.IsOpen, "a kept-open button leaves the dialog up");
        // The right arrow moves the focus from button 1 to button 2. That button was made without
        // the keep-open flag, so pressing it with the keypad's Enter also closes the dialog.
        Key(Velmaris.Engine.Platform.Key.Right);
        Key(Velmaris.Engine.Platform.Key.KeypadEnter);
        Assert.Equal(new[] { "重新打开支付页", "稍后再说" }, pressed);
        Assert.False(d.IsOpen);
    }

    [Fact]
    public void Only_the_top_dialog_listens_and_not_in_the_frame_it_opened_nor_under_the_loading_cover()
    {
        var pressed = new List<string>();
        // The Enter that opens a dialog must not also press a button of it.
        var opener = ui.App.AddComponent<AlertOnEnter>();
        // The alert's action records a press, so a list still empty after the first Enter proves
        // that the same key press did not reach the new dialog.
        opener.onOk = () => pressed.Add("alert");
        Key(Velmaris.Engine.Platform.Key.Enter);
        Assert.Empty(pressed);
        Assert.True(opener.opened!.IsOpen);
        opener.Enabled = false;

        // The confirm dialog now lies on top of the alert, which stays open beneath it. One frame
        // passes before any key, since a dialog does not listen in the frame it opened.
        Open("confirm", pressed);
        ui.Frame();
        ui.Overlay.ShowLoading();
        Key(Velmaris.Engine.Platform.Key.Enter);
        Assert.Empty(pressed);
        ui.Overlay.HideLoading();
        // With the cover gone, each Enter closes one dialog from the top: first the confirm, then
        // the alert.
        Key(Velmaris.Engine.Platform.Key.Enter);
        Assert.Equal(new[] { "好的" }, pressed);
        Assert.True(opener.opened.IsOpen, "the dialog below kept still");
        Key(Velmaris.Engine.Platform.Key.Enter);
        Assert.Equal(new[] { "好的", "alert" }, pressed);
        Assert.False(ui.Overlay.HasDialog);
    }

    [Fact]
    public void A_busy_button_ignores_the_key_and_the_keyboard_stays_with_the_overlay_in_that_frame()
    {
        int n = 0;
        var d = ui.Overlay.Show("标题", "", new DialogButton("确定", ButtonStyle.Primary, () => n++));
        ui.Frame();
        d.buttons[0].SetLoading(true);
        Key(Velmaris.Engine.Platform.Key.Enter);
        Assert.Equal(0, n);
        // The busy button ignores Enter, but the overlay still claims the keyboard, so a screen
        // that checks this flag leaves the key alone.
        Assert.True(ui.Overlay.KeyboardTaken);
        d.buttons[0].SetLoading(false);
        Key(Velmaris.Engine.Platform.Key.Enter);
        Assert.Equal(1, n);
        Assert.False(ui.Overlay.HasDialog);
        Assert.True(ui.Overlay.KeyboardTaken, "the Enter of this frame was the dialog's");
        // The claim outlives the closed dialog only until the next frame, after which the keys are
        // free again.
        ui.Frame();
        Assert.False(ui.Overlay.KeyboardTaken);
    }
}

/// <summary>Opens an alert when Enter is pressed, as a screen that reacts to the key would.</summary>
internal sealed class AlertOnEnter : Velmaris.Engine.Scene.Component
{
    public Action? onOk;
    /// <summary>
    /// Stays null until the first Enter and is never reset, so this component opens at most one
    /// alert.
    /// </summary>
    public Dialog? opened;
    private Overlay overlay = null!;

    /// <summary>
    /// Fetches the overlay when the component wakes, so the overlay must be registered as a service
    /// before this component is added.
    /// </summary>
    protected override void Awake() => overlay = Services.Get<Overlay>();

    /// <summary>
    /// Runs inside the frame in which the key goes down, so the dialog opens while that same press
    /// is still current.
    /// </summary>
    protected override void Update()
    {
        if (opened is null && Input.GetKeyDown(Velmaris.Engine.Platform.Key.Enter)) opened = overlay.Alert("提示", "", onOk: onOk);
    }
}
