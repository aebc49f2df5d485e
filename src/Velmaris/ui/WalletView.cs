using Velmaris.App;
using Velmaris.Audio;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.UI.Art;
using UText = Velmaris.Engine.UI.Text;

namespace Velmaris.UI;

/// <summary>
/// The player's coins and gems as two pills with icons, optional "+" buttons, and a bounce whenever an
/// amount changes. While enabled it follows the profile held by the session.
/// </summary>
public sealed class WalletView : Component
{
    public UText? coins;
    public UText? gems;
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
        var amount = UIKit.FitLabel(prt, "0", 31, Theme.Text, TextAnchor.MiddleCenter, true, 20, "Amount");
        UIKit.Fill(amount.RectTransform, 74, 0, onPlus is not null ? 62 : 16, 0);
        if (onPlus is not null)
        {
            var plus = UIKit.Img(prt, UISprites.Circle, accent, "Plus");
            UIKit.Place(plus.RectTransform, UIKit.MR, new Vector2(-12, 0), new Vector2(48, 48), UIKit.MR);
            var pi = UIKit.Icon(plus.RectTransform, "plus", 26);
            UIKit.Place(pi.RectTransform, UIKit.MC, Vector2.Zero, new Vector2(26, 26), UIKit.MC);
            var button = prt.Owner.AddComponent<Velmaris.Engine.UI.Button>();
            button.TargetGraphic = pill;
            button.Clicked += () =>
            {
                SfxPlayer.I?.Click();
                onPlus();
            };
            prt.Owner.AddComponent<PressScale>();
        }
        return amount;
    }

    protected override void OnEnable()
    {
        Session.ProfileChanged -= Refresh;
        Session.ProfileChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Session.ProfileChanged -= Refresh;

    /// <summary>Shows the profile's coins and gems (0 without a profile); an amount that changed since it was last shown bumps.</summary>
    public void Refresh()
    {
        var p = Session.Profile;
        long c = p?.coins ?? 0, g = p?.gems ?? 0;
        if (coins is not null) coins.text = UIKit.Num(c);
        if (gems is not null) gems.text = UIKit.Num(g);
        if (lastCoins >= 0 && lastCoins != c && coins is not null) Bump(coins.RectTransform);
        if (lastGems >= 0 && lastGems != g && gems is not null) Bump(gems.RectTransform);
        lastCoins = c;
        lastGems = g;
    }

    /// <summary>The pop of a changed amount: scale 1.3 at once, back to 1 over 0.35 s (ease out back).</summary>
    public static void Bump(RectTransform? t)
    {
        if (t is null || !t.IsAlive) return;
        t.Owner.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        Tween.Scale(t, Vector3.One, 0.35f, Tween.EaseOutBack);
    }
}
