/*
 * Runs the whole app against a scripted server to see that the music is wired in: where its
 * component lives, that it obeys the stored switch, and that the success sound lowers it. App
 * builds the logged-in host for these tests, and the music is then fetched from the host's
 * services.
 */
using Velmaris.Audio;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Scene;

namespace Velmaris.Tests.Audio;

/// <summary>The background music as the app makes it: its own object, its stored switch, ducked under the success sound.</summary>
public sealed class MusicInTheAppTests
{
    private static GameAppHost App(ScriptedServer server, bool? stored)
    {
        // The server must have its answers before the host starts. A null for stored leaves the
        // key out, as on a first launch.
        GameAppHost.ServeStoredPlayer(server);
        var h = new GameAppHost(server.BaseUrl, seed: s =>
        {
            GameAppHost.LoggedIn(s);
            if (stored is bool on) s.SetInt(AmbientMusic.SettingKey, on ? 1 : 0);
        });
        h.Step();
        return h;
    }

    private static int Sources(SceneObject o)
    {
        var all = new List<AudioSource>();
        o.GetComponentsInChildren(all, includeInactive: true);
        // The search also returns sources of child objects, so they are filtered by owner;
        // otherwise the two on "Music" would count towards the app object's pool.
        return all.Count(s => s.Owner == o);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_app_makes_its_music_on_an_object_of_its_own_switched_as_stored(bool? stored, bool on)
    {
        using var server = new ScriptedServer();
        using var h = App(server, stored);
        var music = h.Host.Services.Get<AmbientMusic>();
        Assert.Same(h.AppObject.Find("Music"), music.Owner);
        Assert.Equal(2, Sources(music.Owner));
        Assert.Equal(SfxPlayer.PoolSize, Sources(h.AppObject));
        Assert.Equal(on, music.On);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_success_sound_ducks_the_music_and_a_silenced_one_does_not(bool sound)
    {
        using var server = new ScriptedServer();
        using var h = App(server, null);
        var music = h.Host.Services.Get<AmbientMusic>();
        // Synthesis has to finish and a pass has to play before the volume says anything about
        // ducking.
        h.RunUntil(() => music.Ready && music.IsPlaying, "the synthesised loop");
        h.Settings.Sound = sound;

        h.Sound!.Success();
        h.Run(0.2f);
        // With sound off the volume must stay at its full level, so the dip is tied to a sound
        // that is heard and not to the call of Success.
        Assert.Equal(sound ? AmbientMusic.Level * AmbientMusic.DuckedShare : AmbientMusic.Level, music.Volume, 3);
        // Waits out the hold and the rise, plus 0.2 s to spare, after which both cases must be at
        // the full level.
        h.Run(SfxPlayer.SuccessDuckSeconds + AmbientMusic.DuckUpSeconds + 0.2f);
        Assert.Equal(AmbientMusic.Level, music.Volume, 3);
    }
}
