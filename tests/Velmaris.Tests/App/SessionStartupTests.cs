/*
 * Starts AppBootstrap on a headless engine over a store that already holds a token, a profile and
 * a skin cache, and checks that a single frame restores them and sets ApiClient.I. The test does
 * not create Session, SkinCatalog or the token provider itself, so it clears them before filling
 * the store and Dispose clears them again.
 */
using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Game;
using Velmaris.Net;

namespace Velmaris.Tests.App;

public sealed class SessionStartupTests : IDisposable
{
    private readonly EngineHost host = new(new HeadlessBackend());

    public void Dispose()
    {
        Session.Logout();
        SkinCatalog.Reset();
        ApiClient.TokenProvider = null;
        Prefs.Use(new KeyValueStore());
        host.Dispose();
    }

    [Fact]
    public void Start_up_restores_the_player_and_the_cached_skin_before_the_client_and_the_world_exist()
    {
        // Logout removes the token and profile keys from the current store, so it has to run
        // before the filled store is put in use.
        Session.Logout();
        SkinCatalog.Reset();
        var store = new KeyValueStore();
        store.SetString(Session.TokenKey, "tok");
        store.SetString(Session.ProfileKey, "{\"id\":5,\"username\":\"lin\",\"equipped_skin\":\"skin_ocean\"}");
        store.SetString(SkinCatalog.CacheKey,
            "{\"skins\":[{\"code\":\"skin_ocean\",\"name\":\"海洋\",\"type\":\"skin\",\"meta\":{\"colors\":[\"#0000FF\"],\"bg_top\":\"\",\"bg_bottom\":\"\"}}]}");
        Prefs.Use(store);

        new SceneObject("App").AddComponent<AppBootstrap>();
        host.Step(1f / 60);

        Assert.NotNull(ApiClient.I);
        Assert.Equal(5, Session.Profile?.id);
        Assert.Equal("tok", ApiClient.TokenProvider!());
        Assert.Equal("skin_ocean", SkinCatalog.Current.code);
        Assert.Equal("海洋", SkinCatalog.CurrentName);
    }
}
