/*
 * Checks two widgets built on a UiHost layer: a tab strip that reports picks through a callback,
 * and a wallet display that follows the session's profile. Tab tests go through the Tabs helper,
 * which fixes the strip's size and records each reported index. Wallet tests push profiles into
 * the shared session and read the texts and the scale of the amounts, where a scale of 1.3 marks
 * the start of a bump. Because the session carries state, it is logged out before and after each
 * test.
 */
using Velmaris.App;
using Velmaris.Engine.Storage;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>The segmented control and the wallet pills.</summary>
public sealed class TabsAndWalletTests : IDisposable
{
    private readonly UiHost ui = new(sound: true);

    /// <summary>
    /// A profile left in the session would show up in the wallet and break the test that expects
    /// zeros.
    /// </summary>
    public TabsAndWalletTests() => ui.Session.Logout();

    /// <summary>
    /// The session is reached through the host, so the logout must come before the host is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        ui.Session.Logout();
        ui.Dispose();
    }

    /// <summary>
    /// The fixed track of 600 by 104 gives the segments known widths, and the frame lays them out
    /// before a test measures or taps. picked receives an index for each notification.
    /// </summary>
    private SegmentTabs Tabs(string[] names, List<int> picked)
    {
        var t = SegmentTabs.Create(ui.Layer, names, picked.Add);
        UIKit.Place(t.track!, UIKit.MC, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 104));
        ui.Frame();
        return t;
    }

    [Fact]
    public void Select_without_notice_highlights_the_segment_and_a_tap_notifies_once_with_a_sound()
    {
        var picked = new List<int>();
        var t = Tabs(new[] { "登录", "注册" }, picked);
        // Creation selects nothing, so -1 stands until the first Select.
        Assert.Equal(-1, t.Selected);
        // Passing false moves the highlight without calling back, which lets a screen set its
        // starting tab without triggering its own handler.
        t.Select(1, false);
        ui.Wait(0.3f);
        Assert.Empty(picked);
        // With two tabs, index 1 spans 1/2 to 2/2 of the track's width, inset by 8 at the lower
        // left corner.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), t.highlight!.AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(1f, 1f), t.highlight.AnchorMax);
        Assert.Equal(new System.Numerics.Vector2(8, 8), t.highlight.OffsetMin);
        Assert.Equal(Theme.Text, t.labels[1].Color);
        Assert.Equal(Theme.TextSub, t.labels[0].Color);
        Assert.Equal(1f, t.highlight.Owner.LocalScale.X);

        ui.Tap(UiHost.Rt(t.Owner.Find("Tab0")));
        Assert.Equal(new[] { 0 }, picked);
        Assert.Equal(0, t.Selected);
        Assert.Equal(1, UiHost.Clicks);
        Assert.Equal(Theme.Text, t.labels[0].Color);
        ui.Tap(UiHost.Rt(t.Owner.Find("Tab0")));
        Assert.Equal(new[] { 0, 0 }, picked);    // the selected tab repeats its selection
    }

    /// <summary>
    /// Three tabs allow 0 to 2, so -1 and 3 are the nearest values outside. They are ignored
    /// without an exception, even though notification is asked for, and the earlier selection 2
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Out_of_range_selections_change_nothing(int idx)
    {
        var picked = new List<int>();
        var t = Tabs(new[] { "礼包", "道具", "皮肤" }, picked);
        t.Select(2, false);
        t.Select(idx, true);
        Assert.Equal(2, t.Selected);
        Assert.Empty(picked);
    }

    [Fact]
    public void Three_segments_split_the_track_in_thirds()
    {
        var t = Tabs(new[] { "礼包", "道具", "皮肤" }, new List<int>());
        var seg = UiHost.Rt(t.Owner.Find("Tab1"));
        // 600 / 3 = 200: the track's inset does not narrow the segments.
        Assert.Equal(200f, seg.Rect.Width, 3);
        Assert.Equal(64f / 44f, t.highlight!.GetComponent<Image>()!.PixelsPerUnitMultiplier, 4);
        Assert.Equal(64f / 52f, t.GetComponent<Image>()!.PixelsPerUnitMultiplier, 4);
    }

    /// <summary>
    /// Only the two amounts vary, so a difference between two profiles can come from nothing else.
    /// </summary>
    private static Profile P(long coins, long gems) => new() { id = 7, username = "a", coins = coins, gems = gems };

    /// <summary>
    /// A bump depends on the amount differing from the one shown, in either direction: 1,200 to
    /// 1,150 bumps the coins as the rise from 0 did. Setting equal values again bumps neither
    /// amount. The waits bring the scale back to 1, so a later 1.3 can only be a new bump.
    /// </summary>
    [Fact]
    public void The_wallet_shows_zeros_without_a_profile_and_bumps_only_what_changed()
    {
        var w = WalletView.Create(ui.Layer, null);
        ui.Frame();
        Assert.Equal("0", w.coins!.text);
        Assert.Equal("0", w.gems!.text);
        Assert.Equal(1f, w.coins.Owner.LocalScale.X);   // the first refresh never bumps

        ui.Session.SetProfile(P(1200, 30));
        Assert.Equal("1,200", w.coins.text);
        Assert.Equal(1.3f, w.coins.Owner.LocalScale.X, 4);
        ui.Wait(0.5f);
        Assert.Equal(1f, w.coins.Owner.LocalScale.X);

        ui.Session.SetProfile(P(1150, 30));
        Assert.Equal(1.3f, w.coins.Owner.LocalScale.X, 4);
        Assert.Equal(1f, w.gems.Owner.LocalScale.X);
        ui.Wait(0.5f);
        ui.Session.SetProfile(P(1150, 30));
        Assert.Equal(1f, w.coins.Owner.LocalScale.X);
        Assert.Equal(1f, w.gems.Owner.LocalScale.X);
    }

    /// <summary>
    /// A hidden wallet keeps its old text. On activation it compares what it last showed with the
    /// session, so gems going from 5 to 9 bump while coins, still 10, do not.
    /// </summary>
    [Fact]
    public void Changes_while_hidden_bump_when_shown_again()
    {
        ui.Session.SetProfile(P(10, 5));
        var w = WalletView.Create(ui.Layer, null);
        w.Owner.SetActive(false);
        ui.Session.SetProfile(P(10, 9));
        Assert.Equal("5", w.gems!.text);
        w.Owner.SetActive(true);
        Assert.Equal("9", w.gems.text);
        Assert.Equal(1.3f, w.gems.Owner.LocalScale.X, 4);
        Assert.Equal(1f, w.coins!.Owner.LocalScale.X);
    }

    [Fact]
    public void Plus_buttons_appear_only_with_an_action()
    {
        int plus = 0;
        var shop = WalletView.Create(ui.Layer, () => plus++);
        var display = WalletView.Create(ui.Layer, null);
        // The two wallets are 84 high and placed 200 apart, so a tap on one cannot land on the
        // other.
        UIKit.Place(shop.Owner.GetComponent<RectTransform>()!, UIKit.TC, new System.Numerics.Vector2(0, -100), new System.Numerics.Vector2(466, 84));
        UIKit.Place(display.Owner.GetComponent<RectTransform>()!, UIKit.TC, new System.Numerics.Vector2(0, -300), new System.Numerics.Vector2(466, 84));
        ui.Frame();
        Assert.Equal(new[] { "coinPill", "gemPill" }, shop.Owner.Children.Select(c => c.Name));
        Assert.NotNull(shop.Owner.Find("gemPill/Plus"));
        Assert.Null(display.Owner.Find("gemPill/Plus"));
        // The amount ends where the plus (or the pill's rounded end) begins, with the gap that keeps digits off the icons.
        Assert.Equal(-16f - WalletView.IconGap, UiHost.Rt(display.Owner.Find("gemPill/Amount")).OffsetMax.X);
        // The plus button takes 46 more units from the right end of the amount than the bare
        // pill's end does: 62 against 16.
        Assert.Equal(-62f - WalletView.IconGap, UiHost.Rt(shop.Owner.Find("gemPill/Amount")).OffsetMax.X);

        // Without an action the pill itself is no button either: no callback and no click sound.
        ui.Tap(UiHost.Rt(display.Owner.Find("coinPill")));
        Assert.Equal(0, plus);
        Assert.Equal(0, UiHost.Clicks);
        // The whole pill reacts, for coins as well as gems, not just the plus inside it.
        ui.Tap(UiHost.Rt(shop.Owner.Find("coinPill")));
        ui.Tap(UiHost.Rt(shop.Owner.Find("gemPill")));
        Assert.Equal(2, plus);
        Assert.Equal(2, UiHost.Clicks);
    }
}
