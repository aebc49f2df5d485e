using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.Payment;

namespace Velmaris.UI.Screens;

/// <summary>
/// The host's celebrations, on a layer over the whole canvas above the screens and the overlay that takes
/// no pointer: the confetti shower and the score punching for a new record, the flourish of a long combo
/// at the praise, and coins (or gems) of a paid order flying into the wallet of the screen shown (home or
/// shop) while its figure counts up. Its pieces are made once with the layer and played from fixed pools.
/// </summary>
public sealed class Celebrations : Component
{
    private Confetti shower = null!;
    private CelebrationCombo combo = null!;
    private CoinFlight coins = null!;
    private Nav? nav;
    private PaymentFlow? pay;
    private readonly HashSet<string> paidOrders = new();
    private WalletView? counting;
    private bool countingGems;
    private Action<long> counted = null!;
    private Action countDone = null!;

    /// <summary>The confetti that showers over a new record.</summary>
    public Confetti Shower => shower;

    /// <summary>The flourish of a long combo.</summary>
    public CelebrationCombo Combo => combo;

    /// <summary>The coins that fly into the wallet.</summary>
    public CoinFlight Coins => coins;

    /// <summary>Makes the layer "Celebrations" as the last child of <paramref name="canvas"/>, and registers it as the host's.</summary>
    public static Celebrations Create(RectTransform canvas)
    {
        var layer = UIKit.Fill(UIKit.Rect(canvas, "Celebrations"));
        var c = layer.Owner.AddComponent<Celebrations>();
        canvas.Owner.Services.Add(c);
        return c;
    }

    protected override void Awake()
    {
        nav = Services.Find<Nav>();
        pay = Services.Find<PaymentFlow>();
        var look = CelebrationLook.FromTheme(Services);
        shower = Piece<Confetti>("Shower");
        shower.Look = look;
        showerGroup = shower.Owner.AddComponent<CanvasGroup>();
        combo = Piece<CelebrationCombo>("Combo");
        combo.Look = look;
        comboGroup = combo.Owner.AddComponent<CanvasGroup>();
        coins = Piece<CoinFlight>("Coins");
        coins.Look = look;
        counted = Counted;
        countDone = CountDone;
        if (pay is not null) pay.OrderPaid += OnOrderPaid;
    }

    protected override void OnDestroy()
    {
        if (pay is not null) pay.OrderPaid -= OnOrderPaid;
    }

    private T Piece<T>(string name) where T : Component, new()
    {
        var rt = UIKit.Fill(UIKit.Rect(Owner.GetComponent<RectTransform>()!, name));
        return rt.Owner.AddComponent<T>();
    }

    private CanvasGroup showerGroup = null!, comboGroup = null!;
    private bool showerWarming, comboWarming;

    /// <summary>
    /// For one frame, unseen: a full shower and the largest flourish of a combo, so that their meshes are built to
    /// size before the first new record or long combo of a run needs them. <see cref="EndWarmUp"/> ends them.
    /// </summary>
    public void BeginWarmUp()
    {
        if (!shower.IsPlaying)
        {
            showerWarming = true;
            showerGroup.Alpha = GameHud.UnseenAlpha;
            shower.PlayShower(Confetti.Capacity);
            // Drawn in this very frame, whether or not the shower has stepped yet.
            shower.SetVerticesDirty();
        }
        if (!combo.IsPlaying)
        {
            comboWarming = true;
            comboGroup.Alpha = GameHud.UnseenAlpha;
            combo.Play(Vector2.Zero, CelebrationCombo.LargestCombo);
            combo.Sparks.SetVerticesDirty();
        }
    }

    /// <summary>Ends <see cref="BeginWarmUp"/>'s shower and flourish.</summary>
    public void EndWarmUp()
    {
        if (showerWarming)
        {
            showerWarming = false;
            shower.Stop();
            showerGroup.Alpha = 1f;
        }
        if (comboWarming)
        {
            comboWarming = false;
            combo.Stop();
            comboGroup.Alpha = 1f;
        }
    }

    /// <summary>A new record: confetti showers over the screen and <paramref name="score"/> punches.</summary>
    public void NewRecord(CelebrationPunch? score)
    {
        EndWarmUp();
        shower.PlayShower();
        score?.Play(0.35f);
    }

    /// <summary>A combo of <paramref name="n"/> perfect drops: the flourish at <paramref name="at"/> when <see cref="CelebrationCombo.Celebrates"/> it.</summary>
    public void ComboAt(RectTransform at, int n)
    {
        if (!CelebrationCombo.Celebrates(n)) return;
        combo.Play(coins.PointOf(at), n);
    }

    /// <summary>
    /// A paid order, once per order: its gems (else its coins) fly from the middle of the screen into the wallet
    /// shown on the current screen, and its figure counts up as they land. Nothing flies where no wallet shows.
    /// </summary>
    private void OnOrderPaid(OrderView o)
    {
        if (o.rewards is not { } r || (r.gems <= 0 && r.coins <= 0) || !paidOrders.Add(o.order_no)) return;
        var wallet = nav?.Current is { } screen ? screen.Owner.GetComponentInChildren<WalletView>() : null;
        if (wallet is null || !wallet.IsActiveAndEnabled) return;
        bool gems = r.gems > 0;
        var label = gems ? wallet.gems : wallet.coins;
        if (label?.Owner.Parent?.GetComponent<RectTransform>() is not { } pill) return;
        FinishCount();
        counting = wallet;
        countingGems = gems;
        long shown = Math.Max(0, gems ? wallet.lastGems : wallet.lastCoins);
        wallet.BeginCount(gems);
        coins.Wallet = pill.Owner.GetComponent<CelebrationPunch>() ?? pill.Owner.AddComponent<CelebrationPunch>();
        coins.Play(Vector2.Zero, coins.PointOf(pill), shown, gems ? r.gems : r.coins, counted, countDone, gems);
    }

    private void Counted(long value)
    {
        if (counting is { IsAlive: true } w) w.ShowCount(countingGems, value);
    }

    private void CountDone()
    {
        var w = counting;
        counting = null;
        if (w is { IsAlive: true }) w.EndCount();
    }

    private void FinishCount()
    {
        if (coins.IsPlaying) coins.Finish();
        CountDone();
    }
}
