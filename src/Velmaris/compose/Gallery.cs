/*
 * Assembles a reduced app for inspecting widgets: services, sound, tweens and the UI root, with
 * neither the world nor the component that handles app-level events. Its one screen creates the
 * widgets once and leaves them in fixed states, with null or empty handlers. After that only the
 * overlay changes: each frame the time since the screen was shown is turned into a phase number,
 * and a new number clears the old overlay and opens the next. Because the app-level component is
 * absent, the screen reads the Escape key itself.
 */
using Velmaris.App;
using Velmaris.UI;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;

namespace Velmaris.Compose;

/// <summary>
/// The widget gallery behind <c>velmaris --gallery</c>: the UI root without the game, showing one screen
/// with every widget in every state. The overlay runs through its states on a 12 s cycle of real time,
/// so a screenshot after N seconds catches one of them: from 1 s a toast over the widgets, 4–6 s an alert
/// (one button), 6–8 s a confirmation (two), 8–10 s a choice of three, 10–12 s the loading cover.
/// </summary>
public static class Gallery
{
    /// <summary>Builds the gallery on the persistent object <paramref name="app"/> instead of the game.</summary>
    public static void Attach(SceneObject app)
    {
        app.KeepAlive();
        // Registration comes first because the calls below add to the same service set, and
        // BuildUIRoot puts in the navigator fetched at the end. Going through Composition.Build
        // instead would also load the configuration, session and skins and create the world.
        Composition.AddServices(app.Services, LaunchSettings.Default);
        Composition.AddSound(app);
        Composition.AddTweens(app);
        Composition.BuildUIRoot(app);
        app.Services.Get<Nav>().Root<GalleryScreen>();
    }
}

/// <summary>Every widget of the toolkit on one screen; the overlay cycles through its states (see <see cref="Gallery"/>).</summary>
public sealed class GalleryScreen : UIScreen
{
    /// <summary>Length of the overlay cycle, in seconds of real time.</summary>
    public const float Cycle = 12f;

    private float shownAt;
    /// <summary>
    /// Phase last applied by Update, which computes only -2 and 0 to 4; -1 matches none of them, so
    /// the first Update after OnShow acts.
    /// </summary>
    private int phase = -1;

    protected override void Build()
    {
        var right = Header("组件一览", true);
        var wallet = WalletView.Create(right, null, 200);
        UIKit.Layout(wallet, prefW: 414, prefH: 84);

        var scroll = UIKit.Scroll(Safe, out var list, 12, new RectOffset(40, 40, 0, 40));
        UIKit.Fill(scroll.Owner.GetComponent<RectTransform>()!, 0, 150, 0, 0);

        SectionTitle(list, "按钮");
        // The grid below takes the first nine styles in value order, cell (r, c) showing index r ×
        // 3 + c: row 2, column 1 is index 7. An enum with fewer than nine values would make the
        // lookup throw, and a tenth would not be shown.
        var styles = (ButtonStyle[])Enum.GetValues(typeof(ButtonStyle));
        for (int r = 0; r < 3; r++)
        {
            var row = Row(list, 100);
            for (int c = 0; c < 3; c++)
            {
                var s = styles[r * 3 + c];
                var b = UIKit.Button(row, s.ToString(), s, null, 34);
                UIKit.Layout(b, prefH: 100, flexW: 1);
            }
        }
        // Nothing ends the loading state of these two buttons, so both its forms, without and with
        // a text, stay visible.
        var busy = Row(list, 100);
        Flex(UIKit.Button(busy, "加载", ButtonStyle.Primary, null, 34)).SetLoading(true);
        Flex(UIKit.Button(busy, "提交", ButtonStyle.Accent, null, 34)).SetLoading(true, "正在提交…");
        var states = Row(list, 100);
        Flex(UIKit.Button(states, "领取", ButtonStyle.Gold, null, 34)).SetInteractable(false);
        Flex(UIKit.Button(states, "钻石", ButtonStyle.Pink, null, 34, -1, "gem"));

        SectionTitle(list, "徽章、卡片与开关");
        var mixed = Row(list, 220, 30);
        var badges = UIKit.Rect(mixed, "Badges");
        UIKit.VLayout(badges, 14, null, TextAnchor.MiddleLeft).ChildForceExpandWidth = false;
        UIKit.Layout(badges, prefW: 200, prefH: 220);
        UIKit.Badge(badges, "限时", Theme.Pink, Theme.Text);
        UIKit.Badge(badges, "★ 新纪录!", Theme.Red, Theme.Text);
        UIKit.Badge(badges, "首充双倍", Theme.Gold, Theme.TextDark);
        UIKit.Badge(badges, "已售罄", Theme.Disabled, Theme.DisabledText, 22);
        var body = UIKit.Card(mixed, out var slot);
        UIKit.Layout(slot, prefW: 380, flexW: 1, prefH: 200);
        UIKit.VLayout(body, 6, new RectOffset(30, 30, 26, 26), TextAnchor.MiddleLeft);
        UIKit.Label(body, "卡片标题", Theme.FontLarge, Theme.Text, TextAnchor.MiddleLeft, true);
        UIKit.Label(body, "卡片里的说明文字 12 个字", Theme.FontSmall, Theme.TextSub, TextAnchor.MiddleLeft);
        // This block has no layout group: its four controls are pinned to the corners by hand, and
        // the two 150-wide switches use up its width of 300.
        var controls = UIKit.Rect(mixed, "Controls");
        UIKit.Layout(controls, prefW: 300, prefH: 220);
        var on = UIKit.Switch(controls, true, null);
        UIKit.Place(on.Owner.GetComponent<RectTransform>()!, UIKit.TL, new Vector2(0, -20), new Vector2(150, 82));
        var off = UIKit.Switch(controls, false, null);
        UIKit.Place(off.Owner.GetComponent<RectTransform>()!, UIKit.TR, new Vector2(0, -20), new Vector2(150, 82));
        var gear = UIKit.IconButton(controls, "gear", new Color(1f, 1f, 1f, 0.1f), null);
        UIKit.Place(gear.Owner.GetComponent<RectTransform>()!, UIKit.BL, new Vector2(10, 10), new Vector2(112, 112));
        var trophy = UIKit.IconButton(controls, "trophy", Theme.Primary, null);
        UIKit.Place(trophy.Owner.GetComponent<RectTransform>()!, UIKit.BR, new Vector2(-10, 10), new Vector2(112, 112));

        SectionTitle(list, "分段与钱包");
        var tabs = SegmentTabs.Create(list, new[] { "礼包", "道具", "皮肤" }, null);
        UIKit.Layout(tabs, prefH: 104);
        tabs.Select(1, false);
        var pills = Row(list, 84);
        pills.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        // An empty handler here and null in the header exercise both kinds of argument the wallet
        // accepts.
        var shopWallet = WalletView.Create(pills, () => { });
        UIKit.Layout(shopWallet, prefW: 466, prefH: 84);
        var input = UIKit.Input(pills, "输入昵称", InputContentType.Standard, 12);
        UIKit.Layout(input, prefH: 84, flexW: 1);

        SectionTitle(list, "状态");
        var blocks = Row(list, 420, 20);
        // The three blocks get no layout sizes here, so the row itself has to spread them over its
        // width.
        blocks.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = true;
        blocks.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.UpperCenter;
        EmptyState(blocks, "还没有记录");
        LoadingState(blocks);
        ErrorState(blocks, "加载失败", null);
    }

    /// <summary>
    /// Callers fetch the row's HorizontalLayoutGroup afterwards to change its alignment and assume
    /// it exists, so the HLayout call must stay.
    /// </summary>
    private static RectTransform Row(RectTransform list, float height, float spacing = 18)
    {
        var row = UIKit.Rect(list, "Row");
        UIKit.HLayout(row, spacing, null, TextAnchor.MiddleCenter, true);
        UIKit.Layout(row, prefH: height);
        return row;
    }

    /// <summary>
    /// Lets a button share its row's width by flexible weight, and returns the same button so that
    /// a state can be set in the same expression.
    /// </summary>
    private static UIButton Flex(UIButton b)
    {
        UIKit.Layout(b, prefH: 100, flexW: 1);
        return b;
    }

    /// <summary>
    /// Restarts the cycle from zero each time the screen is shown; the argument is ignored.
    /// </summary>
    public override void OnShow(object? arg)
    {
        shownAt = (float)Clock.RealtimeSinceStartup;
        phase = -1;
    }

    /// <summary>The gallery is the only screen: back leaves the program.</summary>
    public override void OnBack() => Device.Quit();

    protected override void Update()
    {
        // The overlay gets the key first, and only a press it declines quits the program.
        if (Input.GetKeyDown(Key.Escape) && !Overlay.HandleBack()) OnBack();
        // The remainder keeps t below 12: 17 s after showing, t is 5, which selects phase 1, the
        // alert.
        float t = ((float)Clock.RealtimeSinceStartup - shownAt) % Cycle;
        int now = t < 1f ? -2 : t < 4f ? 0 : t < 6f ? 1 : t < 8f ? 2 : t < 10f ? 3 : 4;
        // Acting only on a change opens each overlay once per phase instead of every frame; one
        // the user dismisses stays away until its phase comes round again.
        if (now == phase) return;
        phase = now;
        // Clears what the previous phase left before the next opens. The loading cover has its own
        // loop, which repeats until IsLoading is false; this is what lifts the cover when the
        // cycle wraps from phase 4 to -2.
        Overlay.CloseAll();
        while (Overlay.IsLoading) Overlay.HideLoading();
        switch (now)
        {
            case -2:
                break;
            case 0:
                Overlay.Toast("已保存：这是一条提示，几秒后淡出", 2.8f);
                break;
            case 1:
                Overlay.Alert("购买成功", "获得 <color=#FFCE45>钻石 +1,200</color>");
                break;
            case 2:
                Overlay.Confirm("确认购买", "花费 300 金币购买「星空」皮肤？", "购买", null);
                break;
            case 3:
                Overlay.Show("等待支付", "请在浏览器中完成支付，完成后回到游戏。",
                    new DialogButton("我已支付", ButtonStyle.Primary, null, true),
                    new DialogButton("重新打开支付页", ButtonStyle.Secondary, null, true),
                    new DialogButton("取消订单", ButtonStyle.Ghost));
                break;
            default:
                Overlay.ShowLoading("正在创建订单…");
                break;
        }
    }
}
