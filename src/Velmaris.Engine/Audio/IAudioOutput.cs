namespace Velmaris.Engine.Audio;

/// <summary>
/// Where audio sources play: the sound card (raylib), nothing at all (no usable device) or a recorder
/// (headless). One output serves every source of a host.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Whether a real sound device is open.</summary>
    bool HasDevice { get; }

    /// <summary>Starts <paramref name="clip"/> on <paramref name="source"/>, cutting off whatever it was playing.</summary>
    void Play(AudioSource source, AudioClip clip, float pitch, float volume);

    /// <summary>Changes the pitch and volume of what <paramref name="source"/> is playing now.</summary>
    void Adjust(AudioSource source, float pitch, float volume);

    void Stop(AudioSource source);

    /// <summary>
    /// Readies <paramref name="source"/> to play <paramref name="clip"/> later without setting anything up
    /// then (the device's per-source voice of the clip); playing works without it.
    /// </summary>
    void Prepare(AudioSource source, AudioClip clip) { }

    bool IsPlaying(AudioSource source);

    /// <summary>Frees what the output holds for a source that is being destroyed.</summary>
    void Release(AudioSource source);

    /// <summary>Sets the overall gain (0..1) applied to every source.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Stops everything and closes the device.</summary>
    void Shutdown();
}
