extern alias server;

using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Tests.Screens;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// The reference server goes away while the player is mid-run: the result card says in the game's words
/// that the score did not reach the server, and once the server is back the retry button hands the same
/// run in, coins included. Nothing of the run is lost on the way.
/// </summary>
public sealed class ServerLossDuringRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmaris-loss-" + Guid.NewGuid().ToString("N"));
    private readonly string url = "http://127.0.0.1:" + ScriptedServer.ClosedPort();
    private IAsyncDisposable? server;

    public ServerLossDuringRunTests()
    {
        Directory.CreateDirectory(dir);
        StartServer();
    }

    private void StartServer() =>
        server = server::Velmaris.Server.EmbeddedServer.StartAsync(Path.Combine(dir, "server.db"), url).GetAwaiter().GetResult();

    private void StopServer()
    {
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server = null;
    }

    public void Dispose()
    {
        StopServer();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_result_lost_to_a_dead_server_is_handed_in_by_the_retry_once_it_is_back()
    {
        using var h = new GameAppHost(url);
        h.RunUntil(() => h.Nav.IsCurrent<LoginScreen>(), "the login screen");
        AuthData? auth = null;
        h.Api.Register(new RegisterReq { username = "runner_01", password = "secret99" }, a => auth = a, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        h.RunUntil(() => auth is not null, "the registration");
        h.Session.SetAuth(auth!);
        long coinsBefore = h.Session.Profile!.coins;
        var game = h.Nav.Go<GameScreen>();
        h.Run(0.5f);

        // A few slabs land (the first drops come quickly, so they overlap), then the server dies.
        for (int i = 0; i < 3 && h.LiveWorld!.CurrentState == StackGame.State.Playing; i++)
        {
            h.Key(Key.Space);
            h.Run(0.05f);
        }
        StopServer();
        // Dropping late every time misses sooner or later.
        h.RunUntil(() =>
        {
            if (h.LiveWorld!.CurrentState == StackGame.State.Playing) { h.Run(0.7f); h.Key(Key.Space); }
            if (h.Shown(game, "Revive")) h.Tap(game, "Revive/Safe/Card/Body/GiveUp");
            return h.Shown(game, "Result");
        }, "the result card");
        int score = int.Parse(h.TextOf(game, "Result/Safe/CardSlot/Card/ScoreArea/Score"));

        h.RunUntil(() => h.Shown(game, "Result/Safe/CardSlot/Card/Retry"), "the retry button");
        string status = h.TextOf(game, "Result/Safe/CardSlot/Card/Status/Text");
        Assert.Equal("<color=#FF5A68>成绩提交失败：网络连接失败，请检查网络后重试</color>", status);
        Assert.Equal("金币未到账", h.TextOf(game, "Result/Safe/CardSlot/Card/Coins/Text"));

        StartServer();
        // A moment after giving up (its button sat where the retry button is now): a new click, not a double click.
        h.Run(0.5f);
        h.Tap(game, "Result/Safe/CardSlot/Card/Retry");
        h.RunUntil(() => !h.Shown(game, "Result/Safe/CardSlot/Card/Status"), "the accepted result");
        Assert.False(h.Shown(game, "Result/Safe/CardSlot/Card/Retry"));
        Assert.Equal(score, h.Session.Profile!.best_score);
        Assert.Equal(1, h.Session.Profile.games_played);
        long earned = h.Session.Profile.coins - coinsBefore;
        Assert.Equal(earned > 0 ? "+" + earned + " 金币" : "本局没有获得金币", h.TextOf(game, "Result/Safe/CardSlot/Card/Coins/Text"));
    }
}
