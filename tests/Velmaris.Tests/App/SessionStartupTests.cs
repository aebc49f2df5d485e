using Velmaris.App;
using Velmaris.Compose;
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

    public void Dispose() => host.Dispose();

    [Fact]
    public void Start_up_restores_the_player_and_the_cached_skin_before_the_client_and_the_world_exist()
    {
        var store = new KeyValueStore();
        store.SetString(Session.TokenKey, "tok");
        store.SetString(Session.ProfileKey, "{\"id\":5,\"username\":\"lin\",\"equipped_skin\":\"skin_ocean\"}");
        store.SetString(SkinCatalog.CacheKey,
            "{\"skins\":[{\"code\":\"skin_ocean\",\"name\":\"海洋\",\"type\":\"skin\",\"meta\":{\"colors\":[\"#0000FF\"],\"bg_top\":\"\",\"bg_bottom\":\"\"}}]}");
        Prefs.Use(store);

        Composition.Start(new SceneObject("App"), LaunchSettings.Default);
        host.Step(1f / 60);

        var services = host.Services;
        Assert.Equal(5, services.Get<Session>().Profile?.id);
        Assert.Equal("tok", services.Get<ApiClient>().TokenProvider!());
        Assert.Equal("skin_ocean", services.Get<SkinCatalog>().Current.code);
        Assert.Equal("海洋", services.Get<SkinCatalog>().CurrentName);
    }
}
