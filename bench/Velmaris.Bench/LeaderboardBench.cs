using BenchmarkDotNet.Attributes;
using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI.Screens;

namespace Velmaris.Bench;

/// <summary>
/// The real leaderboard screen in the running app on the headless host, showing a board of 50 players:
/// a board arriving (rows rebuilt, then one frame of layout and mesh building) and an idle frame of the
/// open screen. The app talks to a closed port, so nothing but the board given here is shown.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBench
{
    private EngineHost host = null!;
    private LeaderboardScreen screen = null!;
    private readonly LeaderboardData[] boards = new LeaderboardData[2];
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessBackend(1080, 1920));
        SkinCatalog.Reset();
        Session.Logout();
        SharedRandom.Seed(7);
        var me = new Profile { id = 42, username = "player01", nickname = "小林", best_score = 900 };
        Session.SetAuth(new AuthData { token = "tok-1", user = me });
        AppConfig.OverrideServerForSession("http://127.0.0.1:9");
        new SceneObject("App").AddComponent<AppBootstrap>();
        Step(30);
        screen = Nav.Go<LeaderboardScreen>();
        // Let the transition run and the refused request come back as an error state.
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((screen.Loading || Nav.Current != screen || screen.Group.Alpha < 1f) && DateTime.UtcNow < until)
        {
            host.Step(1f / 60);
            Thread.Sleep(1);
        }
        for (int b = 0; b < boards.Length; b++)
        {
            var d = new LeaderboardData();
            for (int i = 0; i < 50; i++)
                d.list.Add(new RankEntry
                {
                    rank = i + 1, user_id = 100 + i, best_score = 99_000 - i * 731 - b,
                    nickname = (i % 3) switch { 0 => "玩家" + (i + b), 1 => "Stacker_" + i, _ => "星砌 " + i + " 号" },
                    is_supporter = i % 7 == 0,
                });
            d.me = d.list[20];
            boards[b] = d;
        }
        BoardArrives();
        Step(10);
    }

    private void Step(int n)
    {
        for (int i = 0; i < n; i++) host.Step(1f / 60);
    }

    /// <summary>A board arrives: the 50 rows are rebuilt and the next frame lays them out and builds their meshes.</summary>
    [Benchmark]
    public void BoardArrives()
    {
        screen.Render(boards[++tick & 1]);
        host.Step(1f / 60);
    }

    /// <summary>A frame of the open screen with nothing changed.</summary>
    [Benchmark]
    public void IdleFrame() => host.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        Session.Logout();
        host.Dispose();
    }
}
