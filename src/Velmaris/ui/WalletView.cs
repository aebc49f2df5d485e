using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// The player's coins and gems as two pills with icons, optional "+" buttons, and a bounce whenever an
/// amount changes. While enabled it follows the profile held by the session. An amount shrinks to fit
/// its pill, keeping clear of both icons; one too long for that even at the smallest size (coins in
/// the tens of millions) widens its pill towards the left, and <see cref="Resized"/> tells the screen.
/// </summary>
public sealed class WalletView : Component
{
    // The host's services, taken once when the component joins its object.
    private SfxPlayer? sfx;
    private Tween Tween { get; set; } = Tween.Detached();
    private Session Session { get; set; } = null!;

    protected override void Awake()
    {
        sfx = Services.Find<SfxPlayer>();
        Tween = Services.Find<Tween>() ?? Tween.Detached();
        Session = Services.Get<Session>();
    }

    public UText? coins;
    public UText? gems;
    /// <summary>Width the pills were made with, in canvas units: they never get narrower.</summary>
    public float pillWidth;

    /// <summary>Canvas units kept free between an icon and the amount.</summary>
    public const float IconGap = 8f;

    /// <summary>Largest and smallest font size of an amount.</summary>
    public const int AmountSize = 31, AmountMinSize = 20;

    /// <summary>Raised with the wallet's new width (canvas units) when an amount made a pill grow or shrink back.</summary>
    public event Action<float>? Resized;

    /// <summary>The wallet's current width in canvas units.</summary>
    public float Width => GetComponent<RectTransform>()?.SizeDelta.X ?? 0f;
    /// <summary>Coins shown last; −1 before the first refresh.</summary>
    public long lastCoins = -1;
    /// <summary>Gems shown last; −1 before the first refresh.</summary>
    public long lastGems = -1;

    /// <summary>
    /// Builds the wallet under <paramref name="parent"/>: coins left, gems right. With
    /// <paramref name="onPlus"/> both pills get a "+" and a tap on either runs it; without, they only show.
    /// </summary>
    public static WalletView Create(RectTransform parent, Action? onPlus, float pillWidth = 226)
    {
        var rt = UIKit.Rect(parent, "Wallet");
        rt.SizeDelta = new Vector2(2 * pillWidth + 14, 84);
        var row = UIKit.HLayout(rt, 14, null, TextAnchor.MiddleRight);
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        // The component enables (and refreshes) only after both labels exist.
        rt.Owner.SetActive(false);
        var w = rt.Owner.AddComponent<WalletView>();
        w.pillWidth = pillWidth;
        w.coins = Pill(rt, "coin", Theme.Gold, onPlus, pillWidth);
        w.gems = Pill(rt, "gem", Theme.Accent, onPlus, pillWidth);
        rt.Owner.SetActive(true);
        return w;
    }

    /// <summary>One pill of <paramref name="width"/> × 84 with its icon and amount; returns the amount label.</summary>
    public static UText Pill(RectTransform parent, string icon, Color accent, Action? onPlus, float width)
    {
        var pill = UIKit.Round(parent, new Color(0.04f, 0.05f, 0.13f, 0.55f), 42, icon + "Pill", false, onPlus is not null);
        var prt = pill.RectTransform;
        prt.SizeDelta = new Vector2(width, 84);
        var ic = UIKit.Icon(prt, icon, 58);
        UIKit.Place(ic.RectTransform, UIKit.ML, new Vector2(12, 0), new Vector2(58, 58), UIKit.ML);
        var amount = UIKit.FitLabel(prt, "0", AmountSize, Theme.Text, TextAnchor.MiddleCenter, true, AmountMinSize, "Amount");
        // One line always: a long amount shrinks, and the pill widens when even the smallest size is too wide.
        amount.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIKit.Fill(amount.RectTransform, 74 + IconGap, 0, (onPlus is not null ? 62 : 16) + IconGap, 0);
        if (onPlus is not null)
        {
            var plus = UIKit.Img(prt, UIKit.Sprites(prt).Circle, accent, "Plus");
            UIKit.Place(plus.RectTransform, UIKit.MR, new Vector2(-12, 0), new Vector2(48, 48), UIKit.MR);
            var pi = UIKit.Icon(plus.RectTransform, "plus", 26);
            UIKit.Place(pi.RectTransform, UIKit.MC, Vector2.Zero, new Vector2(26, 26), UIKit.MC);
            var button = prt.Owner.AddComponent<Velmaris.Engine.UI.Button>();
            button.TargetGraphic = pill;
            var sfx = prt.Owner.Services.Find<SfxPlayer>();
            button.Clicked += () =>
            {
                sfx?.Click();
                onPlus();
            };
            prt.Owner.AddComponent<PressScale>();
        }
        return amount;
    }

    protected override void OnEnable()
    {
        Session.ProfileChanged -= ProfileChanged;
        Session.ProfileChanged += ProfileChanged;
        Refresh();
    }

    protected override void OnDisable() => Session.ProfileChanged -= ProfileChanged;

    private void ProfileChanged()
    {
        if (countEnded) countingCoins = countingGems = countEnded = false;
        else if (countingCoins || countingGems) profileDuringCount = true;
        Refresh();
    }

    // The amount a celebration counts up (coins or gems): the profile does not overwrite it meanwhile, nor
    // after the count until the profile that the payment asked for arrives (unless it came during the count).
    private bool countingCoins, countingGems, countEnded, profileDuringCount;

    /// <summary>Shows the profile's coins and gems (0 without a profile); an amount that changed since it was last shown bumps.</summary>
    public void Refresh()
    {
        var p = Session.Profile;
        long c = p?.coins ?? 0, g = p?.gems ?? 0;
        if (coins is not null && !countingCoins) coins.text = UIKit.Num(c);
        if (gems is not null && !countingGems) gems.text = UIKit.Num(g);
        FitPills();
        if (lastCoins >= 0 && lastCoins != c && coins is not null && !countingCoins) Bump(coins.RectTransform);
        if (lastGems >= 0 && lastGems != g && gems is not null && !countingGems) Bump(gems.RectTransform);
        lastCoins = c;
        lastGems = g;
    }

    /// <summary>
    /// From now on the gems' (or coins') figure shows what <see cref="ShowCount"/> says, until after
    /// <see cref="EndCount"/> the profile changes.
    /// </summary>
    public void BeginCount(bool gem)
    {
        if (gem) countingGems = true;
        else countingCoins = true;
        countEnded = profileDuringCount = false;
    }

    /// <summary>A figure counted up by a celebration.</summary>
    public void ShowCount(bool gem, long value)
    {
        var label = gem ? gems : coins;
        if (label is null) return;
        label.text = UIKit.Num(value);
        FitPills();
    }

    /// <summary>
    /// The count is over: the figures follow the profile again, at once when it changed during the count, else
    /// from its next change (the counted total stays until the refreshed profile arrives).
    /// </summary>
    public void EndCount()
    {
        if (!profileDuringCount)
        {
            countEnded = true;
            return;
        }
        countingCoins = countingGems = profileDuringCount = false;
        Refresh();
    }

    /// <summary>
    /// Gives each pill the width its amount needs at the smallest size (never less than
    /// <see cref="pillWidth"/>), and the wallet the sum; raises <see cref="Resized"/> when that changed.
    /// </summary>
    private void FitPills()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || pillWidth <= 0) return;
        float total = Fit(coins) + Fit(gems) + 14f;
        if (MathF.Abs(rt.SizeDelta.X - total) < 0.01f) return;
        rt.SizeDelta = new Vector2(total, rt.SizeDelta.Y);
        Resized?.Invoke(total);
    }

    private float Fit(UText? amount)
    {
        if (amount is null || amount.Owner.Parent?.GetComponent<RectTransform>() is not { } pill) return 0f;
        var art = amount.RectTransform;
        float insets = art.OffsetMin.X - art.OffsetMax.X;
        // The preferred width is measured at the largest size; glyph advances scale with the size.
        float atSmallest = amount.PreferredWidth * AmountMinSize / AmountSize + 2f;
        float width = MathF.Max(pillWidth, MathF.Ceiling(insets + atSmallest));
        if (pill.SizeDelta.X != width) pill.SizeDelta = new Vector2(width, pill.SizeDelta.Y);
        return width;
    }

    /// <summary>The pop of a changed amount: scale 1.3 at once, back to 1 over 0.35 s (ease out back).</summary>
    public void Bump(RectTransform? t)
    {
        if (t is null || !t.IsAlive) return;
        t.Owner.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        Tween.Scale(t, Vector3.One, 0.35f, Tween.OutBack);
    }
}
