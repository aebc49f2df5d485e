using System.Diagnostics;
using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Storage;
using Velmaris.Compose;
using Velmaris.Game;
using Velmaris.Net;

namespace Velmaris.Tests.Net;

/// <summary>Outcomes of one request as the callbacks saw them.</summary>
public sealed class Outcome<T>
{
    public readonly List<T> Oks = new();
    public readonly List<ApiError> Fails = new();
    public int Calls => Oks.Count + Fails.Count;
    public void Ok(T d) => Oks.Add(d);
    public void Fail(ApiError e) => Fails.Add(e);
    public ApiError Error => Assert.Single(Fails);
}

/// <summary>
/// A headless engine with the game's services, a scripted server the client points at, and a fresh store.
/// </summary>
public sealed class ApiFixture : IDisposable
{
    public readonly EngineHost Host = new(new HeadlessBackend());
    public readonly ScriptedServer Server = new();

    public ApiFixture()
    {
        Prefs.Use(new KeyValueStore());
        // Anything the test does not script succeeds with an empty payload.
        Server.Script = _ => Reply.Json("{\"code\":0,\"msg\":\"ok\",\"data\":{}}");
        Composition.AddServices(Host.Services, LaunchSettings.Default);
        Config.ServerUrl = Server.BaseUrl;
    }

    public AppConfig Config => Host.Services.Get<AppConfig>();
    public ApiClient Client => Host.Services.Get<ApiClient>();
    public Api Api => Host.Services.Get<Api>();
    public Session Session => Host.Services.Get<Session>();
    public SkinCatalog Skins => Host.Services.Get<SkinCatalog>();

    /// <summary>Steps frames until <paramref name="until"/> holds; fails the test after <paramref name="seconds"/> of wall time.</summary>
    public void Pump(Func<bool> until, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "the expected callbacks did not arrive in time");
            Host.Step(1f / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few more frames so that a second (wrong) callback would have time to show up.</summary>
    public void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1f / 60);
            Thread.Sleep(2);
        }
    }

    public SeenRequest LastRequest
    {
        get
        {
            var all = Server.Seen.ToArray();
            Assert.NotEmpty(all);
            return all[^1];
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
    }
}
