/*
 * Checks the looping background music in three parts: the synthesised samples, the component that
 * plays them, and the stored switch. A clip is one loop period plus a join, and the next pass
 * starts while the last one is still fading, so the seam test adds two passes by hand. The
 * playback test steps a headless host and reads the recorded plays. The switch test needs only a
 * store.
 */
using Velmaris.Audio;
using Velmaris.Engine;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;

namespace Velmaris.Tests.Audio;

public sealed class AmbientMusicTests
{
    /// <summary>
    /// Synthesised on first use and then kept for the class; tests must only read the array.
    /// </summary>
    private static readonly Lazy<float[]> Clip = new(AmbientScore.Synthesize);

    [Fact]
    public void A_second_pass_started_at_the_end_of_the_period_continues_the_score_without_a_seam()
    {
        var c = Clip.Value;
        int L = AmbientScore.LoopSamples, J = AmbientScore.JoinSamples;
        Assert.Equal(L + J, c.Length);
        var score = AmbientScore.Score(L + J);
        // The raw score has no fixed loudness, so it is scaled to the same peak as the clip before
        // the two are compared.
        float scale = AmbientScore.Peak / score.Max(MathF.Abs);

        // Two passes, the second started at L: over the join the stream is the score itself.
        var stream = new float[L + J + 10];
        for (int i = 0; i < c.Length; i++) stream[i] += c[i];
        for (int i = 0; i < stream.Length - L; i++) stream[L + i] += c[i];
        // In the join, the fading end c[L + i] and the rising start c[i] must add up to the full
        // score. For the ten samples after it, the second pass must match on its own.
        for (int i = 0; i < J + 10; i++)
            Assert.True(MathF.Abs(stream[L + i] - scale * score[i]) < 1e-4f, "sample " + i + " of the join");

        // No step anywhere in the stream is steeper than the steepest inside one pass's body.
        float body = 0f, joined = 0f;
        // From J to L neither fade is at work, so this is the steepest step of the plain music.
        // The joined part may exceed it by one percent.
        for (int i = J; i < L - 1; i++) body = MathF.Max(body, MathF.Abs(c[i + 1] - c[i]));
        for (int i = L - 10; i < stream.Length - 1; i++) joined = MathF.Max(joined, MathF.Abs(stream[i + 1] - stream[i]));
        Assert.True(joined <= body * 1.01f, "join step " + joined + " against " + body);

        // The first pass fades in from silence and a pass left alone fades out to it.
        Assert.Equal(0f, c[0]);
        Assert.True(MathF.Abs(c[^1]) < 1e-3f);
        Assert.True(c.Max(MathF.Abs) <= AmbientScore.Peak + 1e-6f);
    }

    [Fact]
    public void The_music_loops_on_two_sources_ducks_under_a_sound_and_stops_with_its_switch()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var music = new SceneObject("App").AddComponent<AmbientMusic>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Synthesis can outlast many frames, so the loop sleeps in real time between steps and
        // gives up after 30 seconds.
        while (!music.Ready && DateTime.UtcNow < deadline)
        {
            host.Step(1f / 60);
            Thread.Sleep(5);
        }
        Assert.True(music.Ready, "the loop was synthesised");
        host.Step(1f / 60);
        var audio = (HeadlessAudio)AudioDevice.Output;
        var first = Assert.Single(audio.Played);
        Assert.Equal(("ambient", AmbientMusic.Level), (first.Clip, first.Volume));

        for (int i = 0; i < 60 * AmbientScore.LoopSeconds; i++) host.Step(1f / 60);
        Assert.Equal(2, audio.Played.Count);
        var second = audio.Played[1];
        // The passes overlap during the join, so the second one needs a source of its own.
        Assert.NotSame(first.Source, second.Source);
        // The start can only happen on a frame, so it may come up to one and a half frames late
        // but never early.
        Assert.InRange(second.Time - first.Time, AmbientScore.LoopSeconds, AmbientScore.LoopSeconds + 1.5 / 60);

        music.Duck(0.9f);
        // Ten steps are 0.17 s, well inside the 0.9 s of ducking. The two seconds run afterwards
        // go past its end and the rise back.
        for (int i = 0; i < 10; i++) host.Step(1f / 60);
        Assert.Equal(AmbientMusic.Level * AmbientMusic.DuckedShare, music.Volume, 3);
        Assert.Equal(music.Volume, second.Source.Volume, 3);
        for (int i = 0; i < 60 * 2; i++) host.Step(1f / 60);
        Assert.Equal(AmbientMusic.Level, music.Volume, 3);

        music.On = false;
        // Checked before any step: switching off silences the source at once. Switching on again
        // starts a new pass on the next step.
        Assert.False(second.Source.IsPlaying);
        for (int i = 0; i < 60; i++) host.Step(1f / 60);
        Assert.Equal(2, audio.Played.Count);
        music.On = true;
        host.Step(1f / 60);
        Assert.Equal(3, audio.Played.Count);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1L, true)]
    [InlineData(0L, false)]
    public void The_switch_is_on_unless_turned_off(long? stored, bool on)
    {
        var store = new KeyValueStore();
        // With null nothing is written, so that row tests a missing key and not a stored value.
        if (stored is long v) store.SetInt(AmbientMusic.SettingKey, v);
        Assert.Equal(on, AmbientMusic.SwitchOn(store));
    }
}
