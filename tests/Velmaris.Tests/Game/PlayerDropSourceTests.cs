using Velmaris.Engine.Scene;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

/// <summary>The player's presses reach the world through its drop source, which it asks at the start of a frame.</summary>
public sealed class PlayerDropSourceTests
{
    /// <summary>Stands for a screen that reads a key in its update: presses, or drops the slab itself.</summary>
    private sealed class KeyReader : Component
    {
        public bool Due, Direct;
        protected override void Update()
        {
            if (!Due) return;
            Due = false;
            var g = Services.Get<GameWorld>().Game!;
            if (Direct) g.Drop();
            else g.Player.Press();
        }
    }

    [Fact]
    public void A_press_during_the_frame_s_updates_drops_in_that_frame_as_a_drop_made_there_would_have()
    {
        var got = new List<(Velmaris.Rules.RunDrop, Vector3, Vector2)>();
        foreach (bool direct in new[] { true, false })
        {
            using var w = new WorldHost();
            var reader = new SceneObject("Screen").AddComponent<KeyReader>();
            reader.Direct = direct;
            w.Game.StartRun();
            w.Run(1.1f);
            reader.Due = true;
            w.Host.Step(WorldHost.Frame);
            Assert.Equal(1, w.Game.Score);
            got.Add((w.Game.Drops[0], w.Game.Top.Center, w.Game.Top.Size));
        }
        Assert.Equal(got[0], got[1]);
    }

    [Fact]
    public void A_press_between_frames_drops_at_the_next_frame_as_a_drop_at_the_press_would_have()
    {
        Velmaris.Rules.RunDrop direct, pressed;
        (Vector3, Vector2) directTop, pressedTop;
        using (var a = new WorldHost())
        {
            a.Game.StartRun();
            a.Run(1.1f);
            a.Game.Drop();
            (direct, directTop) = (a.Game.Drops[0], (a.Game.Top.Center, a.Game.Top.Size));
        }
        using var b = new WorldHost();
        Assert.Same(b.Game.Player, b.Game.Source);
        b.Game.StartRun();
        b.Run(1.1f);
        b.Game.Player.Press();
        Assert.Empty(b.Game.Drops);
        b.Host.Step(WorldHost.Frame);
        (pressed, pressedTop) = (b.Game.Drops[0], (b.Game.Top.Center, b.Game.Top.Size));
        Assert.Equal(direct, pressed);
        Assert.Equal(directTop, pressedTop);
        Assert.Equal(1, b.Game.Score);
    }

    [Fact]
    public void Every_press_of_a_frame_drops_and_presses_that_cannot_drop_count_for_nothing()
    {
        using var w = new WorldHost();
        var g = w.Game;
        g.Player.Press();                      // showcase
        g.StartRun();
        w.Run(0.5f);
        g.Paused = true;
        g.Player.Press();                      // paused
        g.Paused = false;
        w.Run(0.5f);
        Assert.Empty(g.Drops);

        // Three presses in one frame: the first places the slab, the second drops the new one where it
        // appeared (a miss), the third finds the run failing and is gone, also after the revive.
        w.Run(0.2f);
        for (int i = 0; i < 3; i++) g.Player.Press();
        w.Host.Step(WorldHost.Frame);
        Assert.Equal(StackGame.State.Failing, g.CurrentState);
        Assert.Equal(2, g.Drops.Count);
        Assert.Equal((StackGame.Range, g.Drops[0].Ms), (g.Drops[1].Offset, g.Drops[1].Ms));
        Assert.Equal(0, g.Player.Pending);
        g.Revive();
        w.Run(0.5f);
        Assert.Equal((2, StackGame.State.Playing), (g.Drops.Count, g.CurrentState));
    }

    [Fact]
    public void The_autopilot_is_the_source_while_it_lives_and_the_player_again_after()
    {
        using var w = new WorldHost();
        var bot = AutoPlayer.Attach(new SceneObject("Bot"));
        bot.Pause = 0f;
        w.Run(0.1f);
        Assert.Same(bot, w.Game.Source);
        SceneObject.Destroy(bot.Owner);
        w.Run(0.1f);
        Assert.Same(w.Game.Player, w.Game.Source);
        w.Game.Source = new ReplayDropSource([]);
        w.Game.Source = null;
        Assert.Same(w.Game.Player, w.Game.Source);
    }
}
