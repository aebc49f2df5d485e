namespace Velmaris.Engine.Audio;

/// <summary>
/// A mono sound held in memory as float samples in −1..1 at <see cref="Frequency"/> samples per
/// second. The playing backend turns it into a device sound on first play and keeps it for the
/// life of the clip; the samples themselves are never changed after creation.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The sample rate every clip of the game uses, in samples per second.</summary>
    public const int DefaultFrequency = 44100;

    private readonly float[] samples;

    /// <summary>Creates a mono clip from <paramref name="samples"/> (copied) at <paramref name="frequency"/> samples per second.</summary>
    public AudioClip(string name, float[] samples, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        Name = name ?? "";
        this.samples = (float[])samples.Clone();
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Always 1: the game's clips are mono.</summary>
    public int Channels => 1;

    /// <summary>Number of samples (frames, as the clip is mono).</summary>
    public int SampleCount => samples.Length;

    /// <summary>Duration at pitch 1, in seconds.</summary>
    public float Length => samples.Length / (float)Frequency;

    /// <summary>The samples, read-only.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Copies the samples into <paramref name="destination"/> starting at <paramref name="offset"/>.</summary>
    public void GetData(Span<float> destination, int offset = 0) =>
        samples.AsSpan(offset, Math.Min(destination.Length, samples.Length - offset)).CopyTo(destination);

    /// <summary>Backend-owned device sound for this clip.</summary>
    internal object? DeviceData;
}
