using Velmaris.Engine.Scene;

namespace Velmaris.Engine.Audio;

/// <summary>
/// Plays one clip at a time, non-spatially, at a playback-rate <see cref="Pitch"/> (2 = an octave
/// higher and twice as fast; no upper limit) and a <see cref="Volume"/> of 0..1. Starting a sound
/// while one plays cuts the old one off. Nothing starts by itself unless <see cref="PlayOnAwake"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private float pitch = 1f;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>Playback-rate factor; values of 0 or less are kept but play nothing.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (pitch == value) return;
            pitch = value;
            if (IsPlaying) AudioDevice.Output.Adjust(this, pitch, volume);
        }
    }

    /// <summary>Gain, clamped to 0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (volume == value) return;
            volume = value;
            if (IsPlaying) AudioDevice.Output.Adjust(this, pitch, volume);
        }
    }

    /// <summary>Starts the clip when the source is enabled for the first time (off by default).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether a sound of this source is still audible.</summary>
    public bool IsPlaying => IsAlive && AudioDevice.Output.IsPlaying(this);

    /// <summary>Starts <see cref="Clip"/> from its beginning; nothing happens without a clip, a positive pitch or an active source.</summary>
    /// <summary>Sets the device up for playing <paramref name="clip"/> on this source, so that its first play sets up nothing.</summary>
    public void Prepare(AudioClip clip)
    {
        if (IsAlive) AudioDevice.Output.Prepare(this, clip);
    }

    public void Play()
    {
        if (Clip is null || !(pitch > 0f) || !IsActiveAndEnabled) return;
        AudioDevice.Output.Play(this, Clip, pitch, volume);
    }

    public void Stop()
    {
        if (IsAlive) AudioDevice.Output.Stop(this);
    }

    /// <summary>Backend-owned state of this source (the device sounds it has played).</summary>
    internal object? DeviceData;

    /// <summary>Small stable number of the source for the recorder (order of creation).</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);
    private static int nextId;

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => AudioDevice.Output.Stop(this);

    protected override void OnDestroy() => AudioDevice.Output.Release(this);
}
