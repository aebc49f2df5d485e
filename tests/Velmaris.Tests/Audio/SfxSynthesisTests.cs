/*
 * Checks the synthesised clips sample by sample, and the WAV files made from them. One set of
 * clips is built when the class is initialised and shared read-only by the tests that look up a
 * clip by name; tests of order, noise and fading synthesise their own. Clips without noise are
 * compared with double-precision formulas in Reference, while the thud is compared only where its
 * noise has died away. The formulas leave out the fade over the last 220 samples, so test indices
 * must stay clear of it or apply the k/220 factor themselves.
 */
using Velmaris.Audio;

namespace Velmaris.Tests.Audio;

/// <summary>The six synthesised effects: their lengths, their silent ends and their waveforms.</summary>
public sealed class SfxSynthesisTests : HostedTest
{
    private static readonly Dictionary<string, Engine.Audio.AudioClip> Clips = MakeClips();

    /// <summary>
    /// ToDictionary runs the synthesis to its end before the host is disposed, and throws if two
    /// clips share a name.
    /// </summary>
    private static Dictionary<string, Engine.Audio.AudioClip> MakeClips()
    {
        // The clips' noise comes from a host's shared generator.
        using var host = new EngineHost(new Velmaris.Engine.Backends.Headless.HeadlessBackend());
        return SfxPlayer.MakeAll().ToDictionary(c => c.Name);
    }

    /// <summary>
    /// The counts are seconds times 44100, but can be one higher: revive lasts 0.6 s, which is
    /// 26460 samples, and 26461 are expected.
    /// </summary>
    [Theory]
    [InlineData("tick", 3970)]
    [InlineData("chime", 33075)]
    [InlineData("thud", 24255)]
    [InlineData("click", 1764)]
    [InlineData("success", 39690)]
    [InlineData("revive", 26461)]
    public void Each_clip_has_its_sample_count_stays_in_range_and_fades_to_exact_silence(string name, int count)
    {
        var clip = Clips[name];
        Assert.Equal(count, clip.SampleCount);
        Assert.Equal(44100, clip.Frequency);
        var s = clip.Samples;
        Assert.Equal(0f, s[^1]);
        for (int i = 0; i < s.Length; i++)
            Assert.True(s[i] >= -1f && s[i] <= 1f, $"{name}[{i}] = {s[i]} is outside -1..1");
        // Within the tail the k-th sample from the end is scaled by k/220, so it can never exceed that.
        for (int k = 0; k < 220; k++)
            Assert.True(MathF.Abs(s[^(k + 1)]) <= k / 220f + 1e-6f, $"{name}: sample {k} from the end is {s[^(k + 1)]}");
    }

    /// <summary>
    /// Other code takes clips by position: the noise test below relies on index 0 being the tick.
    /// </summary>
    [Fact]
    public void The_clips_come_in_their_order()
    {
        Assert.Equal(new[] { "tick", "chime", "thud", "click", "success", "revive" }, SfxPlayer.MakeAll().Select(c => c.Name));
    }

    private static double Sin(double f, double t) => Math.Sin(2 * Math.PI * f * t);

    /// <summary>The noise-free recipes, written out independently in double precision.</summary>
    private static double Reference(string name, double t)
    {
        switch (name)
        {
            case "chime":
                // The attack factor reaches 1 at 1/400 s, between samples 110 and 111. The
                // partials are 880 Hz times 1, 2.01, 3.02 and 1.5, the slight mistuning being part
                // of the expected sound.
                return 0.85 * Math.Min(400 * t, 1) * (0.5 * Math.Exp(-4.5 * t) * Sin(880, t) + 0.22 * Math.Exp(-7 * t) * Sin(1768.8, t)
                    + 0.12 * Math.Exp(-11 * t) * Sin(2657.6, t) + 0.12 * Math.Exp(-6 * t) * Sin(1320, t));
            case "click":
                return 0.6 * Math.Exp(-160 * t) * (0.6 * Sin(1500, t) + 0.2 * Sin(2300, t));
            case "success":
                double[] f = { 1046.5, 1318.5, 1568, 2093 };
                double sum = 0;
                for (int k = 0; k < 4; k++)
                {
                    // Each note runs on its own clock, starting 90 ms after the one before;
                    // without the test for tk >= 0 its decay would be a growing exponential before
                    // the note begins.
                    double tk = t - 0.09 * k;
                    if (tk >= 0) sum += Math.Exp(-6 * tk) * Math.Min(300 * tk, 1) * (0.6 * Sin(f[k], tk) + 0.15 * Sin(2 * f[k], tk));
                }
                return 0.45 * sum;
            case "revive":
                const double d = 0.6;
                // The envelope is half a sine, zero at both ends and 1 at 0.3 s. The phase is the
                // integral of 330 + 660 t/d, so the pitch glides from 330 to 990 Hz; multiplying
                // the momentary frequency by t would glide too far.
                return 0.5 * Math.Sin(Math.PI * t / d) * Math.Sin(2 * Math.PI * (330 * t + 660 * t * (t / d) / 2));
        }
        // Tick and thud contain random noise and so have no formula here.
        throw new ArgumentException(name);
    }

    /// <summary>
    /// Every index lies before the final 220 samples, where the fade would pull the clip away from
    /// the formula; for click that means below 1544.
    /// </summary>
    [Theory]
    [InlineData("chime", new[] { 1, 37, 110, 441, 5000, 20000 })]      // inside and after the 2.5 ms attack
    [InlineData("click", new[] { 1, 13, 200, 900 })]
    [InlineData("success", new[] { 17, 3969, 3975, 8000, 13300, 30000 })] // before and just after the second note enters at 90 ms
    [InlineData("revive", new[] { 1, 500, 13230, 20000, 26000 })]
    public void Noise_free_clips_follow_their_formulas(string name, int[] indices)
    {
        var s = Clips[name].Samples;
        foreach (int i in indices)
        {
            double expected = Reference(name, i / 44100.0);
            Assert.True(Math.Abs(s[i] - expected) < 2e-3, $"{name}[{i}] = {s[i]}, expected {expected:0.00000}");
        }
    }

    [Fact]
    public void The_tail_fade_is_linear()
    {
        var s = Clips["click"].Samples;
        int n = s.Length;
        // k counts back from the last sample, so k = 110 must be exactly half the formula's value.
        foreach (int k in new[] { 1, 55, 110, 219 })
        {
            double expected = Reference("click", (n - 1 - k) / 44100.0) * k / 220.0;
            Assert.True(Math.Abs(s[n - 1 - k] - expected) < 1e-5, $"sample {k} from the end: {s[n - 1 - k]}, expected {expected}");
        }
        // Just before the fade the sample is untouched.
        Assert.Equal(Reference("click", (n - 221) / 44100.0), s[n - 221], 5);
    }

    [Fact]
    public void The_thud_glides_down_and_its_noise_dies_out()
    {
        // Late in the clip the noise term (0.3 e^-25t) is below 1e-4, so the sine glide alone remains.
        var s = Clips["thud"].Samples;
        foreach (int i in new[] { 15000, 20000 })
        {
            double t = i / 44100.0;
            // The phase integrates a frequency falling from 150 Hz to 42 Hz over 0.55 s, hence the
            // division by 2 in the squared term. Both indices also lie before the fade, which
            // starts near sample 24035.
            double expected = 0.9 * 0.9 * Math.Exp(-6 * t) * Math.Sin(2 * Math.PI * (150 * t - 108 * t * t / (2 * 0.55)));
            Assert.True(Math.Abs(s[i] - expected) < 1e-3, $"thud[{i}] = {s[i]}, expected {expected}");
        }
    }

    [Fact]
    public void The_noise_is_drawn_again_for_every_synthesis()
    {
        // Copies are taken so that the comparison is between two separate runs of the tick.
        var a = SfxPlayer.MakeAll()[0].Samples.ToArray();
        var b = SfxPlayer.MakeAll()[0].Samples.ToArray();
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void Make_fades_a_clip_shorter_than_the_fade_over_its_whole_length()
    {
        // A constant 1 as the waveform makes the samples equal to the fade itself. Sample 0 is 99
        // places before the end, giving 0.99; sample 49 is 50 places before it, giving 0.5.
        var clip = SfxPlayer.Make("short", 100 / 44100f, (t, d) => 1f);
        Assert.Equal(100, clip.SampleCount);
        // m = 100: the sample k places before the end is k/100.
        Assert.Equal(0.99f, clip.Samples[0], 5);
        Assert.Equal(0.5f, clip.Samples[49], 5);
        Assert.Equal(0f, clip.Samples[99]);
    }

    [Fact]
    public void Make_clamps_loud_samples()
    {
        // The sign flips at 4 ms, about sample 176, so sample 200 is negative, and with some 441
        // samples the fade begins only near 221.
        var clip = SfxPlayer.Make("loud", 0.01f, (t, d) => t < 0.004f ? 5f : -5f);
        Assert.Equal(1f, clip.Samples[0]);
        Assert.Equal(-1f, clip.Samples[200]); // before the fade of the last 220 samples
    }

    [Fact]
    public void Exported_wav_files_hold_16_bit_mono_samples_at_44100_hz()
    {
        string dir = Directory.CreateTempSubdirectory("velmaris-wav-").FullName;
        try
        {
            Assert.Equal(0, SoundExport.Run(dir));
            foreach (var (name, clip) in Clips)
            {
                var b = File.ReadAllBytes(Path.Combine(dir, name + ".wav"));
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
                Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
                Assert.Equal(1, BitConverter.ToInt16(b, 20));       // PCM
                Assert.Equal(1, BitConverter.ToInt16(b, 22));       // mono
                Assert.Equal(44100, BitConverter.ToInt32(b, 24));
                Assert.Equal(16, BitConverter.ToInt16(b, 34));
                Assert.Equal(clip.SampleCount * 2, BitConverter.ToInt32(b, 40));
                // The RIFF size leaves out the 8 bytes of its own tag and length field.
                Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
                Assert.Equal(0, BitConverter.ToInt16(b, b.Length - 2)); // the silent last sample
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_program_exports_the_six_sounds_without_opening_a_window()
    {
        // The "out" folder does not exist yet, so the program has to create it; clean-up removes
        // its parent.
        string dir = Path.Combine(Directory.CreateTempSubdirectory("velmaris-wav-").FullName, "out");
        try
        {
            // No display is needed: the tool runs before any window would open.
            var (code, output) = Velmaris.Tests.Desktop.GameProcess.Run("--export-sounds", dir);
            Assert.True(code == 0, output);
            Assert.Equal(new[] { "chime.wav", "click.wav", "revive.wav", "success.wav", "thud.wav", "tick.wav" },
                Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }

    [Fact]
    public void Wav_samples_are_scaled_to_full_range_and_rounded()
    {
        // The factor is 32767, so -1 becomes -32767 and not -32768; 0.5 gives 16383.5, rounded to
        // 16384, and 2 is clamped. Samples start after the 44-byte header.
        var b = WavFile.Encode(new[] { 1f, -1f, 0.5f, 2f, 0f }, 44100);
        short At(int i) => BitConverter.ToInt16(b, 44 + 2 * i);
        Assert.Equal(new short[] { 32767, -32767, 16384, 32767, 0 }, Enumerable.Range(0, 5).Select(At));
    }
}
