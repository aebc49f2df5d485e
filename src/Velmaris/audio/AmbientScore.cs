namespace Velmaris.Audio;

/// <summary>
/// The background loop, written as notes and synthesised into samples: four soft pad chords of six
/// seconds on the C major pentatonic (C, Am, Dsus, G6/9) under a slow bell arpeggio, 24 seconds at
/// 80 beats per minute. Every note repeats each <see cref="LoopSeconds"/>, so the score is periodic;
/// the clip holds one period plus a <see cref="JoinSeconds"/> tail that fades out while the head fades
/// in. A second play started at <see cref="LoopSeconds"/> overlaps the tail with the head, and the two
/// ramps add up to one: the join is the score itself, without a seam or a click.
/// </summary>
public static class AmbientScore
{
    /// <summary>Samples per second: the pad has nothing above 2 kHz.</summary>
    public const int Rate = 22050;

    /// <summary>Length of one period of the loop.</summary>
    public const int LoopSeconds = 24;

    /// <summary>Length of the tail and of the head over which two passes are crossfaded.</summary>
    public const int JoinSeconds = 2;

    /// <summary>Highest sample of the clip (the score is scaled to it).</summary>
    public const float Peak = 0.5f;

    public const int LoopSamples = LoopSeconds * Rate, JoinSamples = JoinSeconds * Rate;

    private const float Beat = 0.75f;

    private readonly record struct Note(float Onset, float Hz, float Length, bool Pad, float Gain);

    private static readonly Note[] Notes = Compose();

    private static Note[] Compose()
    {
        var notes = new List<Note>();
        float[][] chords =
        {
            new[] { 130.81f, 196.00f, 329.63f },          // C
            new[] { 110.00f, 164.81f, 261.63f },          // Am
            new[] { 146.83f, 220.00f, 392.00f },          // Dsus4
            new[] { 98.00f, 146.83f, 220.00f, 329.63f },  // G6/9
        };
        for (int c = 0; c < chords.Length; c++)
            foreach (float hz in chords[c])
                notes.Add(new Note(c * 6f, hz, 8f, true, 1f / chords[c].Length));
        // One bell per beat but the last of each chord: the chord's own tones, an octave or two up.
        float[][] bells =
        {
            new[] { 523.25f, 783.99f, 659.26f, 783.99f, 587.33f, 783.99f, 659.26f },
            new[] { 440.00f, 659.26f, 523.25f, 659.26f, 880.00f, 659.26f, 523.25f },
            new[] { 587.33f, 880.00f, 783.99f, 587.33f, 440.00f, 587.33f, 783.99f },
            new[] { 392.00f, 587.33f, 659.26f, 783.99f, 659.26f, 587.33f, 440.00f },
        };
        for (int c = 0; c < bells.Length; c++)
            for (int b = 0; b < bells[c].Length; b++)
                notes.Add(new Note(c * 6f + b * Beat, bells[c][b], 3f, false, b % 2 == 0 ? 0.16f : 0.11f));
        return notes.ToArray();
    }

    /// <summary>
    /// The periodic score over <paramref name="sampleCount"/> samples from the start of a period, before
    /// any scaling or fades (for the clip and for checking the join).
    /// </summary>
    public static float[] Score(int sampleCount)
    {
        var s = new float[sampleCount];
        foreach (var n in Notes)
        {
            int onset = (int)MathF.Round(n.Onset * Rate), length = (int)(n.Length * Rate);
            // The note of the previous period may still sound at the start; those of later ones start later.
            for (int start = onset - LoopSamples; start < sampleCount; start += LoopSamples)
            {
                int from = Math.Max(0, start), to = Math.Min(sampleCount, start + length);
                for (int i = from; i < to; i++)
                {
                    float tau = (i - start) / (float)Rate;
                    s[i] += n.Gain * (n.Pad ? PadSample(n.Hz, tau, n.Length) : BellSample(n.Hz, tau, n.Length));
                }
            }
        }
        return s;
    }

    /// <summary>The clip's samples: one period and the tail, scaled to <see cref="Peak"/>, head faded in and tail faded out.</summary>
    public static float[] Synthesize()
    {
        var s = Score(LoopSamples + JoinSamples);
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        float scale = max > 0f ? Peak / max : 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float gain = scale;
            if (i < JoinSamples) gain *= HeadGain(i);
            else if (i >= LoopSamples) gain *= 1f - HeadGain(i - LoopSamples);
            s[i] *= gain;
        }
        return s;
    }

    /// <summary>The head's fade-in at sample <paramref name="i"/> of the join; the tail's fade-out is one minus it.</summary>
    public static float HeadGain(int i) => Math.Clamp(i / (float)JoinSamples, 0f, 1f);

    /// <summary>A warm pad tone: the note and a slightly detuned copy, with soft octave and twelfth, swelling in and out.</summary>
    private static float PadSample(float hz, float tau, float length)
    {
        float env = Smooth(tau / 2.2f) * Smooth((length - tau) / 2.6f);
        float w = 2f * MathF.PI * hz * tau;
        return env * (0.55f * MathF.Sin(w) + 0.35f * MathF.Sin(w * 1.0035f) + 0.12f * MathF.Sin(2f * w) + 0.04f * MathF.Sin(3f * w));
    }

    /// <summary>A soft bell: a fast rise, a long decay and a short fade before the note's end.</summary>
    private static float BellSample(float hz, float tau, float length)
    {
        float env = MathF.Min(tau / 0.012f, 1f) * MathF.Exp(-1.7f * tau) * Smooth((length - tau) / 0.4f);
        float w = 2f * MathF.PI * hz * tau;
        return env * (0.8f * MathF.Sin(w) + 0.15f * MathF.Exp(-3f * tau) * MathF.Sin(2.76f * w));
    }

    /// <summary>Smoothstep of x clamped to 0..1.</summary>
    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
