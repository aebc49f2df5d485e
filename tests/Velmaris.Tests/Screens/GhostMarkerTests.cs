using System.Text.Json;
using Velmaris.App;
using Velmaris.Engine.Storage;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Rules;
using Velmaris.Texts;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>
/// The player's best as a line across the tower during a run: where it stands, how it moves up the last board
/// the game has as each mark is passed, when it shows nothing, and the settings switch that turns it off.
/// </summary>
public sealed class GhostMarkerTests : IDisposable
{
    private readonly GameAppHost h = GameAppHost.Parts(AppParts.World | AppParts.Ui);

    public void Dispose() => h.Dispose();

    private StackGame Game => h.Game;
    private Localizer Texts => h.Host.Services.Get<Localizer>();

    private static RankEntry Entry(long rank, long id, string nick, long best) =>
        new() { rank = rank, user_id = id, nickname = nick, best_score = best };

    /// <summary>A board with the player (id 42) on it at 8, others at 9, 7 and 5.</summary>
    private static LeaderboardData Board() => new()
    {
        list = [Entry(1, 7, "阿星", 9), Entry(2, 42, "我自己", 8), Entry(3, 8, "<b>小月</b>", 7), Entry(4, 9, "Lee", 5)],
        me = Entry(2, 42, "我自己", 8),
    };

    private GhostMarker Start(long best, LeaderboardData? board, long boardOf = 42)
    {
        h.LogIn(best: best);
        if (board is not null) h.Host.Services.Get<LastBoard>().Keep(board, boardOf);
        var screen = h.Open<GameScreen>();
        Assert.Equal(StackGame.State.Playing, Game.CurrentState);
        return screen.Owner.GetComponent<GhostMarker>()!;
    }

    private string Label(GhostMarker g) => h.TextOf(h.Nav.Current!, "Ghost/Label");

    private void Perfects(int n)
    {
        for (int i = 0; i < n; i++)
        {
            h.Perfect();
            h.Step();
        }
    }

    [Fact]
    public void The_line_stands_where_the_tower_tops_out_at_the_best_and_moves_up_the_board_as_each_mark_is_passed()
    {
        var g = Start(best: 5, Board());
        h.Step();
        Assert.Equal((5L, true, true), (g.Target, g.TargetIsBest, g.Shown));
        Assert.Equal(Texts.Format(TextId.RunGhostBest, ("score", 5)), Label(g));
        var rect = h.Find(h.Nav.Current!, "Ghost").GetComponent<Velmaris.Engine.UI.RectTransform>()!;
        Assert.Equal(g.ScreenFraction, rect.AnchorMin.Y, 4);
        float mark = g.WorldY;

        Perfects(5);
        Assert.Equal(mark, Game.TopSurfaceY, 4); // five layers up, the tower's top is the line
        Assert.Equal((0, 5L), (g.Passed, g.Target)); // reaching the best is not passing it

        Perfects(1);
        Assert.Equal((1, Texts[TextId.RunGhostPassedBest]), (g.Passed, g.LastCheer));
        // Next: the lowest score above 6 that is not the player's own row, its name shown as typed.
        Assert.Equal((7L, false), (g.Target, g.TargetIsBest));
        Assert.Equal(Texts.Format(TextId.RunGhostNext, ("rank", 3), ("name", "<b>小月</b>")), Label(g));
        Assert.Equal(Texts[TextId.RunGhostPassedBest], h.TextOf(h.Nav.Current!, "Ghost/Cheer"));

        Perfects(2); // 7 ties the mark, 8 passes it; the player's own 8 is skipped
        Assert.Equal((2, Texts.Format(TextId.RunGhostPassedNext, ("rank", 3)), 9L), (g.Passed, g.LastCheer, g.Target));
        Assert.Equal(Texts.Format(TextId.RunGhostNext, ("rank", 1), ("name", "阿星")), Label(g));

        Perfects(2); // past the top of the board: nothing left to show once the cheer has gone
        Assert.Equal((3, 0L), (g.Passed, g.Target));
        Assert.True(g.Shown, "the last cheer shows although no mark is left");
        Assert.Equal(Texts.Format(TextId.RunGhostPassedNext, ("rank", 1)), h.TextOf(h.Nav.Current!, "Ghost/Cheer"));
        Assert.False(h.Shown(h.Nav.Current!, "Ghost/Line") && h.Find(h.Nav.Current!, "Ghost/Line").GetComponent<Velmaris.Engine.UI.Image>()!.Enabled);
        h.RunReal(1.6);
        h.Step();
        Assert.False(g.Shown);

        // The next run starts from the best again.
        h.Miss();
        Game.StartRun();
        h.Step();
        Assert.Equal((5L, true, 0), (g.Target, g.TargetIsBest, g.Passed));
    }

    public static TheoryData<long, bool, long, long> NoBestCases => new()
    {
        // best, whether a board is kept, whose it is, the first mark
        { 0, true, 42, 5 },   // no best yet: the lowest score on the board
        { 0, false, 42, 0 },  // nothing to show
        { 0, true, 99, 0 },   // a board answered for another player is not this player's
        { 6, true, 42, 6 },
    };

    [Theory]
    [MemberData(nameof(NoBestCases))]
    public void The_first_mark_is_the_best_else_the_lowest_on_the_players_own_board(long best, bool kept, long boardOf, long first)
    {
        var g = Start(best, kept ? Board() : null, boardOf);
        h.Step();
        Assert.Equal((first, first > 0), (g.Target, g.Shown));
    }

    [Fact]
    public void Switched_off_or_off_the_game_screen_it_shows_nothing()
    {
        var g = Start(best: 3, Board());
        h.Step();
        Assert.True(g.Shown);
        h.Settings.Ghost = false;
        h.Step();
        Assert.False(g.Shown);
        h.Settings.Ghost = true;
        h.Step();
        Assert.True(g.Shown);

        // A replay takes the world over: the run shown is not the player's.
        h.Nav.Go<ReplayScreen>(new ReplayFile { Drops = [new RunDrop(0f, 500)] });
        h.Run(0.4f);
        Assert.False(g.Shown);
    }
}

/// <summary>The settings switch of the best-height marker, in the running app against a scripted server.</summary>
public sealed class GhostSwitchTests : IDisposable
{
    private readonly ScriptedServer server = new();
    private readonly string dir = Directory.CreateTempSubdirectory("velmaris-ghost-").FullName;

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_switch_starts_on_and_what_it_is_set_to_is_stored_and_shown_after_a_restart()
    {
        var p = new Profile { id = 42, username = "player01" };
        server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", JsonSerializer.Serialize(p, ApiClient.Json)));
        string file = Path.Combine(dir, "prefs.json");
        string row = "SettingsScreen/Safe/Body/Toggles/" + Localizer.FromFolder(StringTable.DefaultFolder)[TextId.SettingsGhost];

        using (var h = GameAppHost.FullSize(server.BaseUrl, new KeyValueStore(file), new AuthData { token = "tok-1", user = p }))
        {
            var s = h.Open<SettingsScreen>();
            Assert.True(s.Ghost.IsOn && h.Settings.Ghost, "on unless switched off");
            h.Tap(row + "/Label");
            Assert.False(s.Ghost.IsOn);
            Assert.False(h.Settings.Ghost);
        }
        Assert.Equal(0, new KeyValueStore(file).GetInt(GameSettings.GhostKey, 1));

        using (var h = GameAppHost.FullSize(server.BaseUrl, new KeyValueStore(file), new AuthData { token = "tok-1", user = p }))
        {
            var s = h.Open<SettingsScreen>();
            Assert.False(s.Ghost.IsOn);
            h.Tap(row + "/Switch");
            Assert.True(h.Settings.Ghost);
        }
        Assert.Equal(1, new KeyValueStore(file).GetInt(GameSettings.GhostKey, 0));
    }
}
