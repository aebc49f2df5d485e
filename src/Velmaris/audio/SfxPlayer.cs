using Velmaris.Engine;
using Velmaris.App;
using Velmaris.Engine.Audio;

namespace Velmaris.Audio;

/// <summary>
/// The game's sound effects, synthesised into clips when the player is created and played through
/// a pool of eight sources taken in turn, so at most eight effects sound at once and a ninth cuts
/// off the oldest. Lives on the app's persistent object, one per host; callers skip the sound when
/// their host has none. Nothing is computed while playing: a sound only reassigns a pooled source.
/// </summary>
public sealed class SfxPlayer : Component
{
    /// <summary>A sample function: time t since the start of the clip and the clip's duration d, both in seconds, to one sample.</summary>
    public delegate float Synth(float t, float d);

    // The player's sound switch, taken when the player joins its object.
    private GameSettings? settings;

    /// <summary>Samples per second of every clip.</summary>
    public const int Rate = 44100;

    /// <summary>Samples at the end of a clip over which it fades linearly to silence.</summary>
    public const int FadeSamples = 220;

    /// <summary>Number of pooled sources, and so of effects that can sound at once.</summary>
    public const int PoolSize = 8;

    internal AudioClip? tick, chime, thud, click, success, revive;
    internal AudioSource[] pool = Array.Empty<AudioSource>();
    internal int next;

    /// <summary>Semitone steps of the major pentatonic scale over two octaves, climbed by perfect drops.</summary>
    public static readonly int[] Pentatonic = { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24 };

    protected override void Awake()
    {
        settings = Services.Get<GameSettings>();
        pool = new AudioSource[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var s = Owner.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            pool[i] = s;
        }
        var clips = MakeAll();
        tick = clips[0];
        chime = clips[1];
        thud = clips[2];
        click = clips[3];
        success = clips[4];
        revive = clips[5];
        // Every source gets its voice of every clip now, not on its first play during a run.
        foreach (var s in pool)
            foreach (var c in clips)
                s.Prepare(c);
    }

    /// <summary>A successful drop: the tick, one semitone higher per combo step up to an octave at combo 12, volume 0.9.</summary>
    public void Place(int combo) => Play(tick, PlacePitch(combo), 0.9f);

    /// <summary>A perfect drop: the chime on the pentatonic step of the combo (0.75 at combo 1 up to 3 at combo 11 and beyond), volume 0.8.</summary>
    public void Perfect(int combo) => Play(chime, PerfectPitch(combo), 0.8f);

    /// <summary>A missed drop: the thud.</summary>
    public void Fail() => Play(thud, 1f, 1f);

    /// <summary>A revive: the rising sweep, volume 0.8.</summary>
    public void Revived() => Play(revive, 1f, 0.8f);

    /// <summary>A press of any button, tab, pill, switch, menu entry or row, volume 0.7.</summary>
    public void Click() => Play(click, 1f, 0.7f);

    /// <summary>Seconds the music stays ducked under the success arpeggio (its length).</summary>
    public const float SuccessDuckSeconds = 0.9f;

    /// <summary>A new record, a purchase or a payment: the arpeggio, volume 0.9, with the host's music ducked under it.</summary>
    public void Success()
    {
        if (!IsAlive || settings is null || !settings.Sound) return;
        Play(success, 1f, 0.9f);
        (music ??= Services.Find<AmbientMusic>())?.Duck(SuccessDuckSeconds);
    }

    // The host's music, found on the first success (it joins the app after this player).
    private AmbientMusic? music;

    /// <summary>Plays <paramref name="clip"/> on the next pooled source; nothing when sound is off or the clip is missing.</summary>
    public void Play(AudioClip? clip, float pitch, float volume)
    {
        // A destroyed player (the app closing) stays silent, as its host no longer offers it.
        if (!IsAlive || settings is null || !settings.Sound || clip is null || pool.Length == 0) return;
        var src = pool[next];
        next = (next + 1) % pool.Length;
        src.Pitch = pitch;
        src.Volume = volume;
        src.Clip = clip;
        src.Play();
    }

    /// <summary>Playback rate of the tick for a combo: 2^(min(combo, 12) / 12).</summary>
    public static float PlacePitch(int combo) => Semitones(Math.Min(combo, 12));

    /// <summary>Playback rate of the chime for a combo: 0.75 × 2^(step / 12) on the pentatonic step of combo − 1, clamped to the scale.</summary>
    public static float PerfectPitch(int combo) => 0.75f * Semitones(Pentatonic[Math.Clamp(combo - 1, 0, Pentatonic.Length - 1)]);

    /// <summary>2^(n / 12): the rate factor of n semitones.</summary>
    public static float Semitones(float n) => MathF.Pow(2f, n / 12f);

    /// <summary>sin(2π f t) for a frequency in hertz and a time in seconds.</summary>
    public static float Sin(float f, float t) => MathF.Sin(2f * MathF.PI * f * t);

    /// <summary>Uniform noise in −1..1 from the shared generator.</summary>
    public static float Noise() => 2f * SharedRandom.Value - 1f;

    /// <summary>
    /// Builds a clip of ceil(dur × 44100) samples from <paramref name="f"/>, each clamped to −1..1,
    /// with the last 220 samples (or all, when fewer) faded linearly so that the last one is silent.
    /// </summary>
    public static AudioClip Make(string name, float dur, Synth f) => new(name, Synthesize(dur, f), Rate);

    /// <summary>The samples <see cref="Make"/> puts into a clip.</summary>
    public static float[] Synthesize(float dur, Synth f)
    {
        float product = dur * Rate; // single precision on purpose: it fixes the sample counts
        int n = (int)MathF.Ceiling(product);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
            samples[i] = Math.Clamp(f(i / (float)Rate, dur), -1f, 1f);
        int m = Math.Min(n, FadeSamples);
        for (int k = 0; k < m; k++)
            samples[n - 1 - k] *= k / (float)m;
        return samples;
    }

    /// <summary>The six clips, freshly synthesised (the noise differs on every call).</summary>
    public static AudioClip[] MakeAll() => new[]
    {
        Make("tick", 0.09f, TickSample),
        Make("chime", 0.75f, ChimeSample),
        Make("thud", 0.55f, ThudSample),
        Make("click", 0.04f, ClickSample),
        Make("success", 0.9f, SuccessSample),
        Make("revive", 0.6f, ReviveSample),
    };

    // ---- the recipes ----

    /// <summary>A 520 Hz blip with a falling 1040 Hz partial and a click of noise.</summary>
    internal static float TickSample(float t, float d) =>
        0.8f * (MathF.Exp(-55f * t) * (0.55f * Sin(520f, t) + 0.25f * Sin(1040f * (1f - 0.8f * t), t))
                + 0.35f * MathF.Exp(-300f * t) * Noise());

    /// <summary>A bell on 880 Hz with partials at 1.5, 2.01 and 3.02 times that and a 2.5 ms attack.</summary>
    internal static float ChimeSample(float t, float d) =>
        0.85f * MathF.Min(400f * t, 1f) * (
            0.5f * MathF.Exp(-4.5f * t) * Sin(880f, t)
            + 0.22f * MathF.Exp(-7f * t) * Sin(1768.8f, t)
            + 0.12f * MathF.Exp(-11f * t) * Sin(2657.6f, t)
            + 0.12f * MathF.Exp(-6f * t) * Sin(1320f, t));

    /// <summary>A sine gliding from 150 Hz down to 42 Hz over the clip, with a burst of noise.</summary>
    internal static float ThudSample(float t, float d) =>
        0.9f * (0.9f * MathF.Exp(-6f * t) * MathF.Sin(2f * MathF.PI * (150f * t - 108f * t * t / (2f * d)))
                + 0.3f * MathF.Exp(-25f * t) * Noise());

    /// <summary>A very short 1500/2300 Hz ping.</summary>
    internal static float ClickSample(float t, float d) =>
        0.6f * MathF.Exp(-160f * t) * (0.6f * Sin(1500f, t) + 0.2f * Sin(2300f, t));

    private static readonly float[] SuccessNotes = { 1046.5f, 1318.5f, 1568f, 2093f };

    /// <summary>Four notes of a major chord and its octave, 90 ms apart, each with its octave overtone.</summary>
    internal static float SuccessSample(float t, float d)
    {
        float sum = 0f;
        for (int k = 0; k < SuccessNotes.Length; k++)
        {
            float tk = t - 0.09f * k;
            if (tk < 0f) continue;
            float f = SuccessNotes[k];
            sum += MathF.Exp(-6f * tk) * MathF.Min(300f * tk, 1f) * (0.6f * Sin(f, tk) + 0.15f * Sin(2f * f, tk));
        }
        return 0.45f * sum;
    }

    /// <summary>A sine rising from 330 Hz to 990 Hz under a half-sine swell.</summary>
    internal static float ReviveSample(float t, float d) =>
        0.5f * MathF.Sin(MathF.PI * t / d) * MathF.Sin(2f * MathF.PI * (330f * t + 660f * t * (t / d) / 2f));
}
