using Velmaris.Engine.Audio;

namespace Velmaris.Engine.Backends.Headless;

/// <summary>One sound started on the headless output.</summary>
/// <param name="Clip">Name of the clip.</param>
/// <param name="Pitch">Playback-rate factor.</param>
/// <param name="Volume">Gain, 0..1.</param>
/// <param name="Source">The source that played it.</param>
/// <param name="Time">Backend time of the start, in seconds.</param>
public readonly record struct PlayedSound(string Clip, float Pitch, float Volume, AudioSource Source, double Time);

/// <summary>
/// The audio output of the headless backend: no device, but every started sound is recorded, and a
/// source counts as playing for the clip's length divided by its pitch, in backend time.
/// </summary>
public sealed class HeadlessAudio : IAudioOutput
{
    /// <summary>Records kept; older ones are dropped so that long headless runs stay small.</summary>
    public const int MaxRecords = 4096;

    private readonly IBackend backend;
    // Room for every record from the start: a long headless run (a benchmark's) then grows nothing in play.
    private readonly List<PlayedSound> played = new(MaxRecords);
    private readonly Dictionary<AudioSource, double> endTimes = new(64); // the game has a few dozen sources

    public HeadlessAudio(IBackend backend) => this.backend = backend;

    public bool HasDevice => false;

    /// <summary>The sounds started so far, oldest first (at most <see cref="MaxRecords"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    private readonly HashSet<(AudioSource, AudioClip)> prepared = new();

    /// <summary>Source and clip pairs readied with <see cref="AudioSource.Prepare"/>.</summary>
    public IReadOnlyCollection<(AudioSource Source, AudioClip Clip)> Prepared => prepared;

    public void Prepare(AudioSource source, AudioClip clip) => prepared.Add((source, clip));

    /// <summary>Every sound started since the output was made, including dropped records.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The overall gain last set.</summary>
    public float MasterVolume { get; private set; } = 1f;

    public void Clear() => played.Clear();

    public void Play(AudioSource source, AudioClip clip, float pitch, float volume)
    {
        if (played.Count >= MaxRecords) played.RemoveRange(0, MaxRecords / 2);
        played.Add(new PlayedSound(clip.Name, pitch, volume, source, backend.Now));
        PlayCount++;
        endTimes[source] = backend.Now + clip.Length / pitch;
    }

    public void Adjust(AudioSource source, float pitch, float volume) { }

    public void Stop(AudioSource source) => endTimes.Remove(source);

    public bool IsPlaying(AudioSource source) => endTimes.TryGetValue(source, out double end) && backend.Now < end;

    public void Release(AudioSource source) => endTimes.Remove(source);

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Shutdown() => endTimes.Clear();
}
