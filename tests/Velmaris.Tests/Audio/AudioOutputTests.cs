/*
 * Checks which audio output an engine host gets and how sources behave on it. Headless hosts
 * record plays and are used for the rules that need no device. WindowlessBackend opens the real
 * output without a window, so its tests depend on the machine: one accepts both outcomes and the
 * other is skipped where there is no sound card. AudioDevice.Output belongs to the current host,
 * so it is read only after a host has been made.
 */
using Velmaris.Audio;
using Velmaris.Compose;
using Velmaris.Engine;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Backends;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Backends.Raylib;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.UI;

namespace Velmaris.Tests.Audio;

/// <summary>Which output the sources play through, and what happens without a sound card.</summary>
public sealed class AudioOutputTests
{
    /// <summary>A windowless stand-in for the raylib backend whose audio goes to the sound card.</summary>
    private sealed class WindowlessBackend : IBackend
    {
        /// <summary>
        /// Moves on by a sixtieth of a second whenever Now is read, so engine time passes without
        /// waiting. It is not tied to the wall clock that the sound card follows.
        /// </summary>
        private double now;
        public int Width => 540;
        public int Height => 960;
        public float Dpi => 96;
        public bool CloseRequested => false;
        public bool IsFocused => true;
        public double Now => now += 1.0 / 60;
        public bool RealTime => true;
        public void AdvanceClock(double seconds) { }
        public void PollInput(InputQueue queue) { }
        public void BeginFrame(Color clear) { }
        public void EndFrame() { }
        public void RequestScreenshot(string path) { }
        public bool SaveScreenshot(string path) => false;
        public void ToggleFullscreen() { }
        public string ClipboardText { get; set; } = "";
        public IRenderer3D CreateRenderer3D() => new Headless3DRenderer();
        public IUiRenderer CreateUiRenderer() => new HeadlessUiRenderer();
        /// <summary>
        /// The one member with a real effect outside the process; drawing goes to headless
        /// renderers and the window calls do nothing.
        /// </summary>
        public IAudioOutput CreateAudioOutput() => RaylibAudio.Open();
        public void Dispose() { }
    }

    [Fact]
    public void The_headless_backend_has_no_device_and_records_instead()
    {
        using var host = new EngineHost(new HeadlessBackend());
        Assert.IsType<HeadlessAudio>(AudioDevice.Output);
        Assert.False(AudioDevice.Output.HasDevice);
    }

    [Fact]
    public void Without_a_usable_sound_card_the_game_plays_silently_after_exactly_one_warning()
    {
        // Capturing starts before the host exists, so that a warning given while the output opens
        // is counted.
        using var log = Log.Capture();
        // The host has a block of its own so that it is disposed while the log is still captured;
        // the last check then covers exceptions logged during shutdown too.
        using (var host = new EngineHost(new WindowlessBackend()))
        {
            var app = new SceneObject("App");
            Composition.AddServices(host.Services, LaunchSettings.Default);
            var player = Composition.AddSound(app);
            host.Step(1f / 60);
            // Many sounds in a row, and the failure sound after them, show that the warning comes
            // once and not with every attempt to play.
            for (int i = 0; i < 20; i++) player.Place(i);
            player.Fail();
            host.Step(1f / 60);
            var output = AudioDevice.Output;
            Assert.IsNotType<HeadlessAudio>(output);
            int warnings = log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("[Audio]"));
            // A machine with a sound card plays for real and warns about nothing.
            Assert.Equal(output.HasDevice ? 0 : 1, warnings);
            if (output.HasDevice) Assert.Contains(player.pool, s => s.IsPlaying);
            else Assert.All(player.pool, s => Assert.False(s.IsPlaying));
        }
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Exception);
    }

    [SkippableFact]
    public void On_a_sound_card_sources_share_clips_play_at_any_pitch_and_a_new_sound_replaces_the_old_one()
    {
        using var host = new EngineHost(new WindowlessBackend());
        Skip.IfNot(AudioDevice.Output.HasDevice, "no sound card (a PulseAudio null sink will do)");
        var app = new SceneObject("App");
        var a = app.AddComponent<AudioSource>();
        var b = app.AddComponent<AudioSource>();
        var clips = SfxPlayer.MakeAll();
        // Relies on the order in which MakeAll returns the clips: the tick first, the chime
        // second.
        AudioClip tick = clips[0], chime = clips[1];
        host.Step(1f / 60);

        // The device may take a moment to start: a first sound waits for it.
        a.Clip = tick;
        a.Play();
        // The generous 10 seconds cover the start of the device; later waits are short because it
        // is running by then.
        Assert.True(WaitUntil(() => !a.IsPlaying, 10), "the first tick never ended");

        // Two sources sound the same clip at once; one of them three times as fast (0.25 s against 0.75 s).
        a.Clip = chime;
        a.Pitch = 3f;
        a.Play();
        b.Prepare(chime); // readied ahead, then played like any other
        b.Clip = chime;
        b.Play();
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.True(WaitUntil(() => !a.IsPlaying, 2), "the chime at pitch 3 did not end");
        // Must directly follow the wait for a: b has about half a second left at that point, and a
        // long delay between the lines would let it end.
        Assert.True(b.IsPlaying, "the chime at pitch 1 ended as early as the one at pitch 3");

        // The short tick replaces the long chime on the same source: the source is done with the tick.
        b.Clip = tick;
        b.Play();
        Assert.True(WaitUntil(() => !b.IsPlaying, 0.6), "the source still plays 0.6 s after a 0.09 s tick replaced its chime");

        a.Clip = chime;
        a.Play();
        a.Stop();
        // No wait here, since Stop must take effect before the call returns.
        Assert.False(a.IsPlaying);
    }

    /// <summary>
    /// Polls the condition every 5 ms against the wall clock, because a sound card plays in real
    /// time whether or not the host is stepped. Returns true at once if the condition already
    /// holds, and false once the time is up.
    /// </summary>
    private static bool WaitUntil(Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void A_new_host_gets_a_fresh_output()
    {
        // Declared outside the block so that it can still be compared after its host is gone.
        IAudioOutput first;
        using (var host = new EngineHost(new HeadlessBackend()))
        {
            first = AudioDevice.Output;
            // Within one host, reading the output again gives the same object.
            Assert.Same(first, AudioDevice.Output);
        }
        using var second = new EngineHost(new HeadlessBackend());
        Assert.NotSame(first, AudioDevice.Output);
    }

    [Fact]
    public void A_source_without_a_clip_a_positive_pitch_or_an_active_object_plays_nothing()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var obj = new SceneObject("Speaker");
        var src = obj.AddComponent<AudioSource>();
        // Three calls to Play, each with one reason to be refused: no clip, a pitch of 0, then an
        // inactive object. The pitch goes back to 1 before the third so that inactivity is the
        // only cause left.
        src.Play();
        src.Clip = new AudioClip("beep", new float[441]);
        src.Pitch = 0;
        src.Play();
        src.Pitch = 1;
        obj.SetActive(false);
        src.Play();
        Assert.Empty(((HeadlessAudio)AudioDevice.Output).Played);

        obj.SetActive(true);
        src.Play();
        Assert.True(src.IsPlaying);
        // Deactivating the object also ends a sound that is already playing.
        obj.SetActive(false);
        Assert.False(src.IsPlaying);
    }
}
