using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Game;
using Velmaris.Net;

namespace Velmaris.Tests.Screens;

/// <summary>
/// A fresh headless host with the request pipeline, the world and a scripted server on 127.0.0.1 that
/// the pipeline talks to; the session is logged out. Dispose after each test.
/// </summary>
internal sealed class ScreenHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessBackend Backend = new();
    public readonly EngineHost Host;
    public readonly ScriptedServer Server = new();
    public readonly SceneObject App;
    public readonly StackGame Game;
    private readonly string oldUrl = AppConfig.ServerUrl;

    public ScreenHost()
    {
        Prefs.Use(new KeyValueStore());
        SkinCatalog.Reset();
        Session.Logout();
        Session.Config = null;
        SharedRandom.Seed(1234);
        Host = new EngineHost(Backend);
        Device.Reset();
        AppConfig.ServerUrl = Server.BaseUrl;
        App = new SceneObject("App");
        App.AddComponent<ApiClient>();
        Session.Init();
        Game = StackGame.Create();
        Host.Step(Frame);
    }

    /// <summary>Logs in with a profile that holds <paramref name="cards"/> revive cards.</summary>
    public Profile LogIn(long cards = 0, long best = 0)
    {
        var p = new Profile { id = 42, username = "player01", best_score = best };
        if (cards > 0) p.items.Add(new InvItem { code = Session.ReviveCard, name = "复活卡", type = "consumable", quantity = cards });
        Session.SetAuth(new AuthData { token = "tok-1", user = p });
        return p;
    }

    /// <summary>Runs frames of 1/60 s of game time for <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < n; i++) Host.Step(Frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after 5 s of real time.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Host.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Drops the sliding slab far outside the tower and waits for the failure to be raised.</summary>
    public void Miss()
    {
        Game.PlaceMovingAt(StackGame.Range);
        Game.Drop();
        Run(StackGame.FailDelay + 0.1f);
    }

    /// <summary>Drops the sliding slab right over the one below.</summary>
    public void Perfect()
    {
        Game.PlaceMovingAt(0f);
        Game.Drop();
    }

    public void Dispose()
    {
        // Requests still under way would otherwise answer into the next test's frames.
        Server.Dispose();
        for (int i = 0; i < 40; i++)
        {
            Host.Step(Frame);
            Thread.Sleep(5);
        }
        Host.Dispose();
        Session.Logout();
        AppConfig.ServerUrl = oldUrl;
    }
}
