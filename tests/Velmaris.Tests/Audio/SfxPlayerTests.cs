/*
 * Tests the sound-effect player against a headless host whose audio output logs what was started
 * instead of making it audible. The constructor builds a fresh host for each test: a new
 * preference store, the services, then the player on a scene object, and one frame. Tests call the
 * player's effects, then read the log for clip, pitch, volume and source. Time passes only through
 * host.Step, so whether a source is still playing depends on the steps a test makes.
 */
using Velmaris.App;
using Velmaris.Compose;
using Velmaris.Audio;
using Velmaris.Engine;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;

namespace Velmaris.Tests.Audio;

/// <summary>The player on the headless backend, whose output records every sound started.</summary>
public sealed class SfxPlayerTests : IDisposable
{
    private readonly EngineHost host = new(new HeadlessBackend());
    private readonly SfxPlayer player;

    public SfxPlayerTests()
    {
        // A new store is installed before the services are added, so a setting changed by one test
        // does not reach the next.
        Prefs.Use(new KeyValueStore());
        Composition.AddServices(host.Services, LaunchSettings.Default);
        settings = host.Services.Get<GameSettings>();
        player = Composition.AddSound(new SceneObject("App"));
        host.Step(1f / 60);
    }

    /// <summary>
    /// The settings object registered with the host; tests flip it after the player exists and
    /// expect the next call to obey.
    /// </summary>
    private readonly GameSettings settings;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looks up the current output on every read, so each use sees the sounds logged up to that
    /// moment.
    /// </summary>
    private static IReadOnlyList<PlayedSound> Played => ((HeadlessAudio)AudioDevice.Output).Played;

    [Fact]
    public void Creating_the_player_makes_it_the_host_s_and_adds_eight_idle_sources()
    {
        Assert.Same(player, host.Services.Get<SfxPlayer>());
        var sources = new List<AudioSource>();
        player.Owner.GetComponentsInChildren(sources);
        Assert.Equal(8, sources.Count);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        Assert.Empty(Played);
        // Each source is readied for each of the six clips up front, so a first play sets nothing up.
        var prepared = ((HeadlessAudio)AudioDevice.Output).Prepared;
        Assert.Equal(8 * 6, prepared.Count);
        // Compared as sets, because each source appears in the list once per clip.
        Assert.Equal(sources.ToHashSet(), prepared.Select(p => p.Source).ToHashSet());
        Assert.Equal(6, prepared.Select(p => p.Clip).Distinct().Count());
    }

    /// <summary>
    /// Place rises by 2^(combo/12): 7 gives 1.4983 and 12 gives 2, where it stays, as 20 shows.
    /// Perfect starts at 0.75 for combos 0 and 1, then climbs in uneven steps: combo 2 is two
    /// semitones up, 4 is seven, 6 an octave (1.5), and from 11 it holds at two octaves (3).
    /// </summary>
    public static TheoryData<string, int, string, float, float> Pitches => new()
    {
        { "Place", 0, "tick", 1f, 0.9f },
        { "Place", 1, "tick", 1.0594631f, 0.9f },
        { "Place", 7, "tick", 1.4983071f, 0.9f },
        { "Place", 12, "tick", 2f, 0.9f },
        { "Place", 20, "tick", 2f, 0.9f },
        { "Perfect", 0, "chime", 0.75f, 0.8f },
        { "Perfect", 1, "chime", 0.75f, 0.8f },
        { "Perfect", 2, "chime", 0.75f * 1.122462f, 0.8f },
        { "Perfect", 4, "chime", 0.75f * 1.4983071f, 0.8f },
        { "Perfect", 6, "chime", 1.5f, 0.8f },
        { "Perfect", 11, "chime", 3f, 0.8f },
        { "Perfect", 15, "chime", 3f, 0.8f },
        { "Fail", 0, "thud", 1f, 1f },
        { "Revived", 0, "revive", 1f, 0.8f },
        { "Click", 0, "click", 1f, 0.7f },
        { "Success", 0, "success", 1f, 0.9f },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void Each_effect_plays_its_clip_at_its_pitch_and_volume(string op, int combo, string clip, float pitch, float volume)
    {
        switch (op)
        {
            case "Place": player.Place(combo); break;
            case "Perfect": player.Perfect(combo); break;
            case "Fail": player.Fail(); break;
            case "Revived": player.Revived(); break;
            case "Click": player.Click(); break;
            case "Success": player.Success(); break;
        }
        // Exactly one sound may be logged; a misspelt op matches no case and fails here on an
        // empty log.
        var p = Assert.Single(Played);
        Assert.Equal(clip, p.Clip);
        Assert.Equal(pitch, p.Pitch, 5);
        Assert.Equal(volume, p.Volume, 5);
        Assert.True(p.Source.IsPlaying);
    }

    [Fact]
    public void Sources_are_taken_in_turn_and_a_ninth_sound_cuts_off_the_oldest()
    {
        for (int i = 0; i < 8; i++) player.Place(i);
        var first = Played.Take(8).Select(p => p.Source).ToList();
        Assert.Equal(8, first.Distinct().Count());
        // No frame is stepped between the plays, so none of the eight sounds can have run out.
        Assert.All(first, s => Assert.True(s.IsPlaying));

        // All eight sources are busy, so the ninth sound must reuse the first one, and the tenth
        // the second.
        player.Perfect(3);
        Assert.Same(first[0], Played[8].Source);
        Assert.Same(Played[8].Source.Clip, player.chime);
        player.Click();
        Assert.Same(first[1], Played[9].Source);
    }

    [Fact]
    public void A_source_stops_playing_when_its_sound_is_over_and_a_higher_pitch_ends_it_sooner()
    {
        player.Place(0);  // 3970 samples at pitch 1: 0.090 s
        player.Place(12); // at pitch 2: 0.045 s
        var normal = Played[0].Source;
        var fast = Played[1].Source;
        for (int i = 0; i < 4; i++) host.Step(0.0125f); // 0.05 s later
        Assert.True(normal.IsPlaying);
        Assert.False(fast.IsPlaying);
        // Brings the total to 0.1 s, past the 0.090 s of the sound at pitch 1.
        for (int i = 0; i < 4; i++) host.Step(0.0125f);
        Assert.False(normal.IsPlaying);
    }

    [Fact]
    public void With_sound_off_no_source_starts_and_switching_it_back_on_takes_effect_at_once()
    {
        settings.Sound = false;
        player.Place(3);
        player.Perfect(3);
        player.Fail();
        player.Click();
        Assert.Empty(Played);
        // A muted call must not use up a turn either: the index of the next source has not moved.
        Assert.Equal(0, player.next);

        settings.Sound = true;
        player.Click();
        Assert.Equal("click", Assert.Single(Played).Clip);
    }

    [Theory]
    [InlineData(true, false, 1, false)]
    [InlineData(true, true, 1, true)]
    [InlineData(false, true, 0, false)]
    public void A_miss_sounds_the_thud_and_vibrates_only_when_vibration_is_on_a_gamepad_rumbling_with_it(bool vibrate, bool gamepad, int pulses, bool rumbled)
    {
        settings.Vibrate = vibrate;
        var backend = (HeadlessBackend)host.Backend;
        backend.GamepadConnected = gamepad;
        // The counter is static and may already hold pulses from other tests, so only its increase
        // is checked.
        int before = Device.VibrationCount;
        // What the game world does on a miss.
        player.Fail();
        Assert.Equal(rumbled, settings.VibrateOnce());
        Assert.Equal(pulses, Device.VibrationCount - before);
        // The backend logs a rumble request even with no gamepad connected; only VibrateOnce's
        // result tells whether one really rumbled.
        Assert.Equal(pulses, backend.Rumbles.Count);
        Assert.Equal("thud", Assert.Single(Played).Clip);
    }

    [Fact]
    public void A_destroyed_player_stays_silent()
    {
        SceneObject.Destroy(player.Owner);
        // A frame passes after Destroy, and the player reference is then used as a caller still
        // holding it would.
        host.Step(1f / 60);
        player.Click();
        Assert.Empty(Played);
    }
}
