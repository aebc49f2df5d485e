using Velmaris.Engine;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Time;

namespace Velmaris.Audio;

/// <summary>
/// The background music: the <see cref="AmbientScore"/> loop, synthesised on a worker thread when the
/// component wakes and then played on two sources taken in turn, each pass started when the one
/// before reaches the end of its period so that its tail and the new head overlap. It plays quietly
/// under the effects at <see cref="Level"/>, and <see cref="Duck"/> lowers it under a sound that
/// should stand out. <see cref="On"/> follows the music switch; nothing is computed while it plays.
/// </summary>
public sealed class AmbientMusic : Component
{
    /// <summary>The stored key of the music switch (1 on, 0 off; on when missing).</summary>
    public const string SettingKey = Velmaris.App.GameSettings.MusicKey;

    /// <summary>
    /// Gain of the music's sources: the loop's peak of 0.5 comes to 0.125 of full scale and its loudness
    /// (RMS 0.13 × 0.25, about −30 dB) lies about 10 dB under the effects as they are played.
    /// </summary>
    public const float Level = 0.25f;

    /// <summary>The share of <see cref="Level"/> left while ducked.</summary>
    public const float DuckedShare = 0.3f;

    /// <summary>Seconds to go down when ducked, and to come back afterwards.</summary>
    public const float DuckDownSeconds = 0.08f, DuckUpSeconds = 0.8f;

    private readonly AudioSource[] sources = new AudioSource[2];
    private Task<float[]>? making;
    private AudioClip? clip;
    private int current = -1;
    private double passStarted;
    private double duckUntil = double.NegativeInfinity;
    private float duck = 1f;
    private bool on = true, playing;

    /// <summary>Seconds the loop took to synthesise on its worker thread (0 until ready).</summary>
    public double SynthesisSeconds { get; private set; }

    /// <summary>Whether the loop is synthesised and can play.</summary>
    public bool Ready => clip is not null;

    /// <summary>Whether the music should sound (the switch); turning it on starts the loop from its beginning.</summary>
    public bool On
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            if (!on) StopAll();
        }
    }

    /// <summary>Whether a pass of the loop is sounding now.</summary>
    public bool IsPlaying => playing;

    /// <summary>The current gain of the music: <see cref="Level"/> times the duck.</summary>
    public float Volume => Level * duck;

    /// <summary>Lowers the music to <see cref="DuckedShare"/> at once for <paramref name="seconds"/>, then brings it back.</summary>
    public void Duck(float seconds)
    {
        double until = Clock.RealtimeSinceStartup + Math.Max(0f, seconds);
        if (until > duckUntil) duckUntil = until;
    }

    /// <summary>Whether the stored switch is on (it is when never set).</summary>
    public static bool SwitchOn(Engine.Storage.KeyValueStore store) => store.GetInt(SettingKey, 1) != 0;

    protected override void Awake()
    {
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = Owner.AddComponent<AudioSource>();
            sources[i].PlayOnAwake = false;
        }
        making = Task.Run(() =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var samples = AmbientScore.Synthesize();
            SynthesisSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
            return samples;
        });
    }

    protected override void Update()
    {
        if (clip is null)
        {
            if (making is null || !making.IsCompleted) return;
            if (making.IsCompletedSuccessfully)
            {
                clip = new AudioClip("ambient", making.Result, AmbientScore.Rate);
                foreach (var s in sources) s.Prepare(clip);
            }
            making = null;
            if (clip is null) return;
        }
        double now = Clock.RealtimeSinceStartup;
        StepDuck(now, Clock.UnscaledDelta);
        if (!on) return;
        if (!playing || now - passStarted >= AmbientScore.LoopSeconds) StartPass(now);
        foreach (var s in sources) s.Volume = Volume;
    }

    private void StepDuck(double now, float dt)
    {
        float low = DuckedShare;
        if (now < duckUntil) duck = MathF.Max(low, duck - dt * (1f - low) / DuckDownSeconds);
        else duck = MathF.Min(1f, duck + dt * (1f - low) / DuckUpSeconds);
    }

    /// <summary>Starts the next pass on the other source; the old one plays its tail out.</summary>
    private void StartPass(double now)
    {
        current = (current + 1) % sources.Length;
        var s = sources[current];
        s.Clip = clip;
        s.Volume = Volume;
        s.Play();
        // A pass that began a frame late is counted from its real start; the tail covers the wait.
        passStarted = now;
        playing = true;
    }

    private void StopAll()
    {
        foreach (var s in sources) s?.Stop();
        playing = false;
        current = -1;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) StopAll();
    }

    protected override void OnDisable() => StopAll();
}
