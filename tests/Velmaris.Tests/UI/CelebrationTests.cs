/*
 * Drives confetti, scale punches, coin flights and combo flourishes through simulated frames and
 * checks what they leave in meshes, scales and callbacks. Each test adds its component to an
 * object under one shared, stretched layer, sets a look where the component takes one, calls a
 * play method and then advances the frames through the UI host. Nothing moves between those frame
 * calls, so each assertion sees the state of a known moment. The last test compares the memory
 * allocated while celebrations play with the memory allocated at rest.
 */
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>The celebrations on the app's UI root: they play, finish, return to rest and allocate nothing while they play.</summary>
public sealed class CelebrationTests : IDisposable
{
    private readonly UiHost ui = new();
    private readonly RectTransform layer;

    public CelebrationTests()
    {
        // Anchors from zero to one with a zero size delta stretch the layer over its whole parent,
        // so anchor fractions of its children can be worked out from the full canvas size.
        layer = new SceneObject("Celebrations", ui.Layer.Owner).AddComponent<RectTransform>();
        layer.AnchorMin = Vector2.Zero;
        layer.AnchorMax = Vector2.One;
        layer.SizeDelta = Vector2.Zero;
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Puts the component on its own stretched child of the layer. The rect is added and laid out
    /// first, so the component starts on an object that already fills the layer.
    /// </summary>
    private T Add<T>(string name) where T : Component, new()
    {
        var rt = new SceneObject(name, layer.Owner).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt.Owner.AddComponent<T>();
    }

    private static int Vertices(Graphic g) => g.mesh.CurrentVertCount;

    [Fact]
    public void Confetti_showers_and_bursts_then_comes_to_rest_with_an_empty_mesh()
    {
        var confetti = Add<Confetti>("Confetti");
        confetti.Look = CelebrationLook.FromTheme(confetti.Owner.Services);
        confetti.PlayShower(100);
        confetti.PlayBurst(new Vector2(0, 300));
        ui.Frame(2);
        Assert.True(confetti.IsPlaying);
        // Four vertices draw one piece: 100 from the shower and 48 from the burst, whose count is
        // left to its default, make 592.
        Assert.Equal(4 * (100 + 48), Vertices(confetti));
        Assert.False(confetti.RaycastTarget);

        ui.Wait(4f);
        Assert.False(confetti.IsPlaying);
        // The mesh is read two frames after play has ended, which gives the drawing side time to
        // drop the last pieces.
        ui.Frame(2);
        Assert.Equal(0, Vertices(confetti));

        // More than the pool holds reuses the oldest pieces.
        for (int i = 0; i < 5; i++) confetti.PlayBurst(Vector2.Zero, 60);
        // Five bursts of 60 ask for 300 pieces with no frame between them, so none can expire. The
        // live count must stop at the capacity, and this holds only while the capacity is at most
        // 300.
        Assert.Equal(Confetti.Capacity, confetti.Live);
    }

    [Fact]
    public void A_punch_peaks_at_its_strength_and_returns_to_the_scale_it_started_from()
    {
        var punch = Add<CelebrationPunch>("Score");
        punch.Owner.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        float peak = 0f;
        // Samples the pure curve every 2 ms rather than at frame times, so the peak is not missed
        // between frames. A strength of 0.35 must peak at 1 + 0.35, compared to two decimals.
        for (float t = 0f; t < CelebrationPunch.Seconds; t += 0.002f) peak = MathF.Max(peak, CelebrationPunch.Factor(t, 0.35f));
        Assert.Equal(1.35f, peak, 2);

        punch.Play();
        ui.Frame(5);
        // The punch multiplies the scale the object already has: from 0.8, a factor above 1.2
        // means a scale above 0.96 after five frames.
        Assert.True(punch.Owner.LocalScale.X > 0.8f * 1.2f, "popped: " + punch.Owner.LocalScale.X);
        punch.Play(); // again while punching: it still comes back to 0.8
        // The wait covers a full punch counted from the second start. Had that start taken the
        // enlarged scale as its base, the final scale would be above 0.8.
        ui.Wait(CelebrationPunch.Seconds + 0.1f);
        Assert.False(punch.IsPlaying);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), punch.Owner.LocalScale);
    }

    /// <summary>
    /// The number of coins grows more slowly than the gain: 2 give 2 coins, 5 give 3 and 60 give 8.
    /// No gain gives none, and a huge gain stops at the maximum.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    [InlineData(60, 8)]
    [InlineData(100000, CoinFlight.MaxCoins)]
    public void Coins_fly_in_proportion_to_the_gain(long gain, int coins) => Assert.Equal(coins, CoinFlight.CoinsFor(gain));

    [Fact]
    public void Coins_fly_into_the_wallet_counting_up_to_the_exact_total_and_beat_the_wallet_at_each_landing()
    {
        var flight = Add<CoinFlight>("Coins");
        flight.Look = CelebrationLook.FromTheme(flight.Owner.Services);
        var wallet = new SceneObject("Wallet", layer.Owner);
        var walletRect = wallet.AddComponent<RectTransform>();
        walletRect.AnchorMin = walletRect.AnchorMax = new Vector2(0.8f, 0.95f);
        flight.Wallet = wallet.AddComponent<CelebrationPunch>();
        ui.Frame();
        // The point is measured from the centre of the 1080 by 1920 canvas: 0.8 - 0.5 = 0.3 of the
        // width and 0.95 - 0.5 = 0.45 of the height, which is (324, 864).
        var to = flight.PointOf(walletRect);
        Assert.Equal(new Vector2(1080 * 0.3f, 1920 * 0.45f), to);

        var counts = new List<long>();
        int done = 0;
        // The count starts at 1200 and gains 60, so the last reported value must be 1260.
        flight.Play(Vector2.Zero, to, 1200, 60, counts.Add, () => done++);
        int n = CoinFlight.CoinsFor(60);
        int frames = 0;
        bool beat = false;
        // The limit of 600 frames keeps a flight that never ends from hanging the test.
        while (flight.IsPlaying && frames < 600)
        {
            ui.Frame();
            frames++;
            beat |= flight.Wallet.IsPlaying;
            if (frames == 5) Assert.True(Vertices(flight) > 0);
        }
        // One count is reported per coin, eight for a gain of 60. They never fall, and the first
        // is already above the starting 1200.
        Assert.Equal(n, counts.Count);
        Assert.Equal(counts.OrderBy(c => c), counts);
        Assert.True(counts[0] > 1200);
        Assert.Equal(1260, counts[^1]);
        Assert.Equal(1, done);
        Assert.True(beat);
        // Frames are turned into seconds at 60 per second. The play time may be 3 frames shorter
        // or 6 frames longer than announced.
        Assert.InRange(frames / 60f, CoinFlight.SecondsFor(n) - 0.05f, CoinFlight.SecondsFor(n) + 0.1f);
        ui.Frame(2);
        Assert.Equal(0, Vertices(flight));

        // Cut short, or with nothing to count: the total at once, and the end told once.
        counts.Clear();
        flight.Play(Vector2.Zero, to, 1260, 40, counts.Add, () => done++);
        ui.Frame(10);
        // Finishing after ten frames reports the full 1260 + 40 at once and raises the end count
        // from 1 to 2.
        flight.Finish();
        Assert.Equal(1300, counts[^1]);
        Assert.Equal(2, done);
        // With a gain of zero no frame is needed: the total and the end are both reported before
        // Play returns.
        flight.Play(Vector2.Zero, to, 1300, 0, counts.Add, () => done++);
        Assert.Equal(1300, counts[^1]);
        Assert.Equal(3, done);
        Assert.False(flight.IsPlaying);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(7, false)]
    [InlineData(10, true)]
    [InlineData(25, true)]
    public void Long_combos_are_celebrated_at_five_and_every_five_after(int combo, bool celebrated) =>
        Assert.Equal(celebrated, CelebrationCombo.Celebrates(combo));

    [Fact]
    public void The_combo_flourish_sweeps_a_ring_and_sparks_then_rests_hidden()
    {
        var combo = Add<CelebrationCombo>("Combo");
        combo.Look = CelebrationLook.FromTheme(combo.Owner.Services);
        combo.Play(new Vector2(0, 200), 10);
        ui.Frame(3);
        var ring = combo.Owner.Find("Ring")!;
        Assert.True(ring.ActiveSelf);
        Assert.True(combo.Sparks.IsPlaying);
        // The ring's scale after three frames is kept, to compare with its scale ten frames later.
        float early = ring.LocalScale.X;
        ui.Frame(10);
        Assert.True(ring.LocalScale.X > early, "the ring sweeps out");
        ui.Wait(2f);
        Assert.False(combo.IsPlaying);
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void Playing_celebrations_allocate_nothing_per_frame_after_warm_up()
    {
        var confetti = Add<Confetti>("Confetti");
        var combo = Add<CelebrationCombo>("Combo");
        var flight = Add<CoinFlight>("Coins");
        var punch = Add<CelebrationPunch>("Score");
        var look = CelebrationLook.FromTheme(confetti.Owner.Services);
        confetti.Look = combo.Look = flight.Look = look;
        Action<long> counted = _ => { };

        void PlayAll()
        {
            confetti.PlayShower();
            combo.Play(Vector2.Zero, 10);
            flight.Play(Vector2.Zero, new Vector2(300, 800), 0, 100, counted);
            punch.Play();
        }

        // Counts the bytes this thread allocates in 30 frames. Starting the celebrations and the
        // ten warm-up frames come before the first reading, so their one-time allocations stay out
        // of the result.
        long Measure(bool playing)
        {
            if (playing) PlayAll();
            ui.Frame(10); // warm up: the mesh lists grow to their size
            // A collection first: it takes back this thread's allocation block, whose unused rest the runtime may
            // otherwise charge to the next reading when other threads allocate.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            ui.Frame(30);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The result of this first run is dropped: it only brings lists and code paths to their
        // working state. The wait then lets everything end, so the next run measures true rest.
        Measure(true);
        ui.Wait(4f);
        long idle = Measure(false);
        long playing = Measure(true);
        // If the effects had already ended, the second figure would only measure rest again. The
        // frame loop's own allocations are in both figures, hence the comparison with idle and not
        // with zero.
        Assert.True(confetti.IsPlaying && flight.IsPlaying);
        Assert.True(playing <= idle, "30 frames allocate " + playing + " bytes while playing, " + idle + " at rest");
    }
}
