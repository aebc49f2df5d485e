using Velmaris.Engine.UI;

namespace Velmaris.UI;

/// <summary>
/// Coins (or gems) that pop out of a point, fly one after another in an arc into the wallet and count
/// its figure up as each lands: the last one lands on the exact total. Drawn as one mesh over its
/// rect from a fixed pool of <see cref="MaxCoins"/>, on real time, without allocating while it flies.
/// The wallet's figure is the caller's to show (<c>counted</c>); a punch on the wallet, when given,
/// beats at every landing.
/// </summary>
public sealed class CoinFlight : MaskableGraphic
{
    public const int MaxCoins = 14;

    /// <summary>Seconds of the pop out, between two coins leaving, and of one coin's flight.</summary>
    public const float PopSeconds = 0.22f, Stagger = 0.055f, FlySeconds = 0.6f;

    private const float CoinSize = 56f;

    private struct Coin
    {
        public Vector2 Pop, Control;
        public float Leave, Spin;
        public bool Landed;
    }

    private readonly Coin[] coins = new Coin[MaxCoins];
    private int n, landed;
    private float age;
    private bool playing, drawn, gems;
    private Vector2 from, to;
    private long start, gained;
    private Action<long>? counted;
    private Action? finished;
    private CelebrationRandom random = new(0xC01Du);

    public CelebrationLook Look { get; set; } = CelebrationLook.Plain;

    /// <summary>Punched lightly at every landing (the wallet), or null.</summary>
    public CelebrationPunch? Wallet { get; set; }

    /// <summary>The figure counted so far.</summary>
    public long Shown { get; private set; }

    public bool IsPlaying => playing;

    /// <summary>Coins that fly for a gain: about its square root, 3 to 14, never more than the gain.</summary>
    public static int CoinsFor(long gained) =>
        gained <= 0 ? 0 : (int)Math.Min(gained, Math.Clamp((long)Math.Ceiling(Math.Sqrt(gained)), 3, MaxCoins));

    /// <summary>Seconds from the start of a flight of <paramref name="coins"/> coins to the last landing.</summary>
    public static float SecondsFor(int coins) => coins <= 0 ? 0f : PopSeconds + (coins - 1) * Stagger + FlySeconds;

    protected override void Awake() => RaycastTarget = false;

    /// <summary>Where <paramref name="target"/>'s centre is in this rect's space (for <see cref="Play"/>).</summary>
    public Vector2 PointOf(RectTransform target)
    {
        RectTransform.EnsureLayout();
        target.EnsureLayout();
        var r = target.ScreenRect;
        return RectTransform.ScreenToLocal(r.Min + r.Size * 0.5f, out var local) ? local : Vector2.Zero;
    }

    /// <summary>
    /// Flies coins from <paramref name="origin"/> to <paramref name="wallet"/> (this rect's space) and counts
    /// from <paramref name="startAmount"/> up by <paramref name="gain"/>, telling <paramref name="onCount"/>
    /// each new figure and <paramref name="onDone"/> when the last coin landed. A gain of 0 or less only
    /// reports the figure. A flight under way is finished at once first.
    /// </summary>
    public void Play(Vector2 origin, Vector2 wallet, long startAmount, long gain, Action<long>? onCount = null, Action? onDone = null, bool gem = false)
    {
        if (playing) Finish();
        from = origin;
        to = wallet;
        start = startAmount;
        gained = Math.Max(0, gain);
        counted = onCount;
        finished = onDone;
        gems = gem;
        n = CoinsFor(gained);
        landed = 0;
        age = 0f;
        Shown = start;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref coins[i];
            float a = random.Range(0f, MathF.Tau), d = random.Range(60f, 170f);
            c.Pop = from + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d * 0.7f + 40f);
            var mid = (c.Pop + to) * 0.5f;
            c.Control = mid + new Vector2(random.Range(-220f, 220f), random.Range(220f, 420f));
            c.Leave = PopSeconds + i * Stagger;
            c.Spin = random.Range(7f, 12f);
            c.Landed = false;
        }
        playing = n > 0;
        SetVerticesDirty();
        if (!playing) Finish();
    }

    /// <summary>Lands every coin at once: the figure becomes the total.</summary>
    public void Finish()
    {
        bool was = playing || n == 0;
        playing = false;
        landed = n;
        if (!was) return;
        Shown = start + gained;
        counted?.Invoke(Shown);
        var done = finished;
        finished = null;
        counted = null;
        SetVerticesDirty();
        done?.Invoke();
    }

    protected override void Update()
    {
        if (!playing)
        {
            if (drawn) SetVerticesDirty();
            return;
        }
        age += MathF.Min(Clock.UnscaledDelta, 0.05f);
        for (int i = 0; i < n; i++)
        {
            ref var c = ref coins[i];
            if (c.Landed || age < c.Leave + FlySeconds) continue;
            c.Landed = true;
            landed++;
            Shown = landed == n ? start + gained : start + gained * landed / n;
            counted?.Invoke(Shown);
            Wallet?.Play(0.12f);
        }
        SetVerticesDirty();
        if (landed == n)
        {
            playing = false;
            var done = finished;
            finished = null;
            counted = null;
            done?.Invoke();
        }
    }

    /// <summary>Where coin <paramref name="c"/> is at the flight's age: popping out, waiting, or on its arc (faster towards the end).</summary>
    private Vector2 Place(in Coin c, out float scale)
    {
        scale = 1f;
        if (age < PopSeconds) return Vector2.Lerp(from, c.Pop, CelebrationMesh.EaseOut(age / PopSeconds));
        if (age < c.Leave) return c.Pop;
        float t = Math.Clamp((age - c.Leave) / FlySeconds, 0f, 1f);
        t *= t;
        scale = 1f - 0.35f * t;
        float u = 1f - t;
        return u * u * c.Pop + 2f * u * t * c.Control + t * t * to;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        drawn = playing;
        if (!playing) return;
        var round = Look.Round;
        vh.BeginTexture(round?.Texture);
        Color rim = (gems ? Look.GemRim : Look.CoinRim) * Color, face = (gems ? Look.GemFace : Look.CoinFace) * Color;
        Color shine = new Color(1f, 1f, 1f, 0.85f) * Color;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref coins[i];
            if (c.Landed) continue;
            var p = Place(in c, out float scale);
            // A coin turning over: its width follows the cosine of its spin.
            float turn = MathF.Max(0.25f, MathF.Abs(MathF.Cos(age * c.Spin)));
            float s = CoinSize * scale;
            CelebrationMesh.Quad(vh, p, s * turn, s, 0f, rim, round);
            CelebrationMesh.Quad(vh, p, s * 0.78f * turn, s * 0.78f, 0f, face, round);
            CelebrationMesh.Quad(vh, p + new Vector2(-s * 0.16f * turn, s * 0.16f), s * 0.22f * turn, s * 0.22f, 0f, shine, round);
        }
    }
}
