/*
 * Plays whole runs of the stacking game in a WorldHost and checks what a player would see: the
 * demo tower, cuts, perfect drops, speed, misses, revives, skins, sounds and the final view. The
 * tests drive time by hand, with w.Run advancing the world by seconds and w.DropAt dropping the
 * sliding slab at an offset from the slab below it. A run goes from StartRun through drops to a
 * miss, which leaves the game Failing until Revive, FinishRun, EnterShowcase or a new StartRun
 * moves it on. The axis alternates with each placed slab, x first, so the order of drops decides
 * which side a cut shortens.
 */
using Velmaris.Engine;
using Velmaris.Engine.Physics;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using Velmaris.Engine.Scene;
using Velmaris.Game;

namespace Velmaris.Tests.Game;

public sealed class StackGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no tower, score or event handler
    /// carries over from one test to the next.
    /// </summary>
    private readonly WorldHost w = new();
    private StackGame G => w.Game;

    /// <summary>
    /// Runs after each test, including the one that has already disposed this host itself, so the
    /// host has to accept a second call.
    /// </summary>
    public void Dispose() => w.Dispose();

    [Fact]
    public void Creation_builds_the_world_and_shows_the_demo_tower_as_a_showcase()
    {
        Assert.Same(G, w.Game);
        Assert.Equal(StackGame.State.Showcase, G.CurrentState);
        Assert.NotNull(SceneObject.FindPath("World/CameraRig/MainCamera/VelmarisGradient"));
        Assert.NotNull(SceneObject.FindPath("World/CameraRig/MainCamera/Clouds/Cloud4"));
        var pillar = SceneObject.FindPath("World/Tower/Base")!.GetComponent<BlockView>()!;
        // A centre at -4 and a height of 8 put the pillar's top at y = 0, which is where layer 0
        // begins.
        Assert.Equal(new Vector3(0, -4, 0), pillar.Center);
        Assert.Equal(8f, pillar.Height);
        Assert.Equal(16, G.Layers);
        Assert.True(G.Rig!.Spinning);
        Assert.Equal(10f, G.Rig.SpinSpeed);
        Assert.Equal(new Vector3(0, -9.81f, 0), PhysicsSystem.Gravity);
    }

    /// <summary>
    /// Copies each slab's name, centre and size as values, because the tower's slabs go on changing
    /// while the game runs. Two snapshots are equal only if they match exactly and in the same
    /// order.
    /// </summary>
    private static List<(string name, Vector3 c, Vector2 s)> Snapshot(StackGame g)
    {
        var list = new List<(string, Vector3, Vector2)>();
        foreach (var b in g.Tower) list.Add((b.Owner.Name, b.Center, b.Size));
        return list;
    }

    [Fact]
    public void The_demo_tower_is_the_same_on_every_build()
    {
        var first = Snapshot(G);
        Assert.Equal("Layer0", first[0].name);
        Assert.Equal("Layer15", first[15].name);
        // Slabs are 0.2 high and centred, so layer 0 sits at 0.1 and layer 15 at 3.1.
        for (int i = 0; i < 16; i++) Assert.Equal(i * 0.2f + 0.1f, first[i].c.Y, 5);
        // The demo must show cuts along both axes, not a plain column of full-size slabs.
        Assert.Contains(first, e => e.s.X < 1.2f);
        Assert.Contains(first, e => e.s.Y < 1.2f);

        // A short run leaves at most two slabs, so the showcase builds the demo again.
        G.StartRun();
        w.DropAt(0f);
        G.EnterShowcase(0.12f);
        Assert.Equal(first, Snapshot(G));

        // And so does a whole new world in a new host.
        w.Dispose();
        using var again = new WorldHost();
        Assert.Equal(first, Snapshot(again.Game));
    }

    [Fact]
    public void A_tower_of_three_or_more_slabs_stays_as_the_showcase()
    {
        G.StartRun();
        for (int i = 0; i < 3; i++) w.DropAt(0.2f);
        // Taken before the miss, so the later comparison also shows that the missed slab never
        // joined the tower.
        var built = Snapshot(G);
        w.DropAt(1.6f);
        w.Run(1f);
        G.FinishRun();
        G.EnterShowcase(0.12f);
        Assert.Equal(built, Snapshot(G));
        Assert.Null(G.Moving);
        Assert.Equal(0.12f, G.ShowcaseTop);
    }

    [Fact]
    public void A_run_starts_with_a_slab_sliding_along_x_from_the_far_end_then_along_z()
    {
        G.StartRun();
        Assert.Equal(0, G.Layers);
        Assert.Equal(0, G.Axis);
        var m = G.Moving!;
        Assert.Equal("Layer0", m.Owner.Name);
        Assert.Equal(new Vector3(1.6f, 0.1f, 0f), m.Center);
        Assert.Equal(new Vector2(1.2f, 1.2f), m.Size);
        w.Run(0.5f);
        // Half a second at the starting speed of 1.35 covers 0.675, from 1.6 down to 0.925.
        Assert.Equal(1.6f - 0.5f * 1.35f, m.Center.X, 3);
        Assert.Equal(-1f, G.Direction);

        // It turns at the far end.
        w.Run(2.5f);
        // After 3 s the slab has travelled 4.05. The far end is 3.2 away, so it has turned once
        // and is on its way back, near -0.75.
        Assert.Equal(1f, G.Direction);
        Assert.InRange(G.Offset, -1.6f, 1.6f);

        w.DropAt(0f);
        Assert.Equal(1, G.Axis);
        Assert.Equal(new Vector3(0f, 0.3f, 1.6f), G.Moving!.Center);
    }

    /// <summary>
    /// Within 0.06 the slab snaps into place at full size. Beyond that the overlap remains: the
    /// width is 1.2 - |offset| and the centre moves by offset / 2, so 0.061 leaves 1.139 centred at
    /// 0.0305. An overlap of 0.001 still counts as placed, while 0.0004 is a miss.
    /// </summary>
    public static TheoryData<float, bool, bool, float, float, bool> Drops => new()
    {
        // offset, placed, perfect, new centre, new width, a piece falls
        { 0f, true, true, 0f, 1.2f, false },
        { 0.06f, true, true, 0f, 1.2f, false },
        { -0.06f, true, true, 0f, 1.2f, false },
        { 0.061f, true, false, 0.0305f, 1.139f, true },
        { -0.5f, true, false, -0.25f, 0.7f, true },
        { 1.199f, true, false, 0.5995f, 0.001f, true },
        { 1.1996f, false, false, 0f, 0f, false },
        { -1.1996f, false, false, 0f, 0f, false },
        { 1.6f, false, false, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void The_drop_cuts_snaps_or_misses(float offset, bool placed, bool perfect, float center, float width, bool piece)
    {
        G.StartRun();
        // Kept before the drop, because a placed slab is replaced by the next one as G.Moving.
        var m = G.Moving!;
        (int score, bool perfect, int combo)? seen = null;
        G.Placed += (s, p, c) => seen = (s, p, c);
        w.DropAt(offset);

        if (!placed)
        {
            Assert.Equal(StackGame.State.Failing, G.CurrentState);
            Assert.Null(seen);
            Assert.Same(m, G.FailedPiece);
            Assert.NotNull(m.GetComponent<Rigidbody>());
            return;
        }
        // Placed reports the score after this drop, and a cut reports a combo of 0.
        Assert.Equal((1, perfect, perfect ? 1 : 0), seen);
        Assert.Same(m, G.Top);
        Assert.Equal(center, m.Center.X, 4);
        Assert.Equal(width, m.Size.X, 4);
        // The first slab slides along x, so its depth must stay whole whatever the offset.
        Assert.Equal(1.2f, m.Size.Y);
        Assert.NotNull(m.GetComponent<BoxCollider>());
        Assert.Equal(perfect ? 0.9f : 0.25f, m.FlashAmount);
        var pieceObj = SceneObject.FindPath("World/Tower/Piece");
        Assert.Equal(piece, pieceObj is not null);
        if (pieceObj is not null)
        {
            var pv = pieceObj.GetComponent<BlockView>()!;
            // The falling piece is exactly what the slab lost, and it flies off on the side where
            // it overhung.
            Assert.Equal(1.2f - width, pv.Size.X, 4);
            Assert.Equal(MathF.Sign(offset), MathF.Sign(pieceObj.GetComponent<Rigidbody>()!.Velocity.X));
        }
    }

    [Fact]
    public void A_landed_slab_knows_the_sides_it_stands_flush_on()
    {
        G.StartRun();
        w.DropAt(0f);
        var first = G.Top!;
        Assert.Equal(Vector4.Zero, first.FlushSides); // nothing but the base below it

        // Along z, 0.3 too far: the slab keeps its x sides and its far z side in the planes of the one below.
        w.DropAt(0.3f);
        // The components stand for the -x, +x, -z and +z sides. The slab now spans -0.3 to 0.6 in
        // z over one that spans -0.6 to 0.6, so only its -z side stands back.
        Assert.Equal(new Vector4(1f, 1f, 0f, 1f), G.Top!.FlushSides);

        w.DropAt(0f);
        Assert.Equal(Vector4.One, G.Top!.FlushSides);
    }

    [Theory]
    [InlineData(0.0015f, false)]
    [InlineData(0.0025f, true)]
    public void A_tiny_overhang_is_trimmed_without_a_piece(float overhang, bool piece)
    {
        G.StartRun();
        // A narrower slab placed off-centre so that only its upper end sticks out.
        var m = G.Moving!;
        float side = 1.0f;
        // Puts the upper end at 0.6 + overhang while the lower end stays inside the slab below.
        // The centre is then more than 0.1 off, too far to snap, so the drop has to trim.
        float c = 0.6f + overhang - side / 2f;
        m.SetRect(new Vector3(c, m.Center.Y, 0f), new Vector2(side, 1.2f));
        // Drop is called directly so that the rectangle set above is the one judged.
        G.Drop();
        Assert.Equal(1, G.Score);
        // The limit for a separate piece lies between 0.0015 and 0.0025. Below it the overhang is
        // still trimmed, as the next check shows.
        Assert.Equal(piece, SceneObject.FindPath("World/Tower/Piece") is not null);
        Assert.Equal(0.6f, m.Center.X + m.Size.X / 2f, 4);
    }

    /// <summary>
    /// Growth adds 0.06 to each side, and no side passes the base size of 1.2.
    /// </summary>
    [Fact]
    public void Every_third_perfect_drop_in_a_row_grows_the_slab_up_to_the_base_size()
    {
        G.StartRun();
        w.DropAt(0.3f); // a cut: 0.9 wide along x, full depth
        Assert.Equal(0.9f, G.Top.Size.X, 5);
        Assert.Equal(1.2f, G.Top.Size.Y);

        var sizes = new List<Vector2>();
        for (int i = 0; i < 6; i++)
        {
            w.DropAt(0f);
            sizes.Add(G.Top.Size);
        }
        // Two perfect drops in a row are not yet enough to grow.
        Assert.Equal(0.9f, sizes[1].X, 5);
        Assert.Equal(0.96f, sizes[2].X, 5);      // third perfect: grows, depth stays capped
        Assert.Equal(1.2f, sizes[2].Y);
        Assert.Equal(0.96f, sizes[4].X, 5);
        Assert.Equal(1.02f, sizes[5].X, 5);      // sixth perfect grows again
        Assert.Equal(6, G.Combo);
        Assert.Equal(6, G.MaxCombo);

        // A non-perfect drop resets the combo: growth needs three new perfect drops.
        w.DropAt(0.1f);
        Assert.Equal(0, G.Combo);
        // This was the eighth drop, so it cut along z: the slab is now 1.02 by 1.1.
        var afterCut = G.Top.Size;
        w.DropAt(0f);
        w.DropAt(0f);
        Assert.Equal(afterCut.X, G.Top.Size.X, 5);
        Assert.Equal(afterCut.Y, G.Top.Size.Y, 5);
        w.DropAt(0f);
        // Growth gives 1.08 by 1.16, both still below the cap.
        Assert.Equal(MathF.Min(afterCut.X + 0.06f, 1.2f), G.Top.Size.X, 5);
        Assert.Equal(MathF.Min(afterCut.Y + 0.06f, 1.2f), G.Top.Size.Y, 5);
        // The best combo outlives the reset, while Perfects adds up over the whole run: 6 + 3 = 9.
        Assert.Equal(6, G.MaxCombo);
        Assert.Equal(9, G.Perfects);
    }

    [Fact]
    public void Perfect_drops_spawn_one_ring_and_two_from_the_third_in_a_row()
    {
        G.StartRun();
        // Counts the living rings directly under the tower's root. No time is run between the
        // drops below, so the rings add up: 1, then 2, then 4.
        int Rings()
        {
            int n = 0;
            foreach (var k in G.TowerRoot!.Children) if (k.IsAlive && k.Name == "PerfectRing") n++;
            return n;
        }
        w.DropAt(0f);
        Assert.Equal(1, Rings());
        w.DropAt(0f);
        Assert.Equal(2, Rings());
        w.DropAt(0f);
        Assert.Equal(4, Rings());
        var last = G.TowerRoot!.Children.Last(k => k.Name == "PerfectRing");
        // Three slabs of 0.2 end at 0.6, and the ring sits 0.004 above that.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.604f, 0f), last.LocalPosition) < 1e-5f, "the ring lies just above the third slab");
        w.Run(1f);
        Assert.Equal(0, Rings());
    }

    /// <summary>
    /// Speed is 1.35 + 0.028 × score, capped at 3.3. Score 69 gives 3.282; score 70 would give 3.31
    /// and is held at the cap.
    /// </summary>
    public static TheoryData<int, float> Speeds => new()
    {
        { 0, 1.35f }, { 1, 1.378f }, { 10, 1.63f }, { 69, 3.282f }, { 70, 3.3f }, { 500, 3.3f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_speed_rises_with_the_score_up_to_a_cap(int score, float speed)
    {
        Assert.Equal(speed, StackGame.SpeedAt(score), 4);
    }

    [Fact]
    public void The_run_takes_the_speed_of_its_score()
    {
        G.StartRun();
        Assert.Equal(1.35f, G.Speed);
        for (int i = 0; i < 3; i++) w.DropAt(0f);
        Assert.Equal(StackGame.SpeedAt(3), G.Speed);
        Assert.Equal(1, G.Axis);
        // After three drops the slab slides along z, so the distance is measured on that axis,
        // from wherever the slab starts.
        float z0 = G.Moving!.Center.Z;
        w.Run(0.1f);
        Assert.Equal(z0 - 0.1f * StackGame.SpeedAt(3), G.Moving!.Center.Z, 3);
    }

    [Fact]
    public void Failed_arrives_once_0_9_seconds_after_a_miss()
    {
        int failed = 0;
        G.Failed += () => failed++;
        G.StartRun();
        w.DropAt(1.6f);
        Assert.Equal(StackGame.State.Failing, G.CurrentState);
        w.Run(0.85f);
        Assert.Equal(0, failed);
        w.Run(0.1f);
        Assert.Equal(1, failed);
        w.Run(2f);
        Assert.Equal(1, failed);
        // The event alone does not end the run: the state stays Failing until a caller chooses
        // what comes next.
        Assert.Equal(StackGame.State.Failing, G.CurrentState);
    }

    [Theory]
    [InlineData("showcase")]
    [InlineData("run")]
    [InlineData("finish")]
    public void Failed_never_arrives_when_the_world_moved_on_first(string next)
    {
        int failed = 0;
        G.Failed += () => failed++;
        G.StartRun();
        w.DropAt(1.6f);
        // Moves on at 0.5 s, before the report is due, then waits well past 0.9 s to show that the
        // pending report was dropped.
        w.Run(0.5f);
        if (next == "showcase") G.EnterShowcase(0.12f);
        else if (next == "run") G.StartRun();
        else G.FinishRun();
        w.Run(2f);
        Assert.Equal(0, failed);
    }

    [Fact]
    public void A_second_miss_soon_after_a_restart_reports_its_own_failure_only()
    {
        int failed = 0;
        G.Failed += () => failed++;
        G.StartRun();
        w.DropAt(1.6f);
        w.Run(0.5f);
        G.StartRun();
        w.DropAt(1.6f);
        // 0.9 s after the first miss: the second one is still falling.
        w.Run(0.5f);
        Assert.Equal(0, failed);
        // The second miss came 0.5 s after the first, so its report is due 1.4 s after the first.
        // At 1.0 s only a leftover from the first run could have arrived; at 1.5 s the second has.
        w.Run(0.5f);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void A_revive_continues_along_the_missed_axis_with_the_speed_and_score_reached()
    {
        G.StartRun();
        w.DropAt(0.2f);
        w.DropAt(0.2f);
        // Two placed slabs bring the axis back to x, the axis on which the miss follows.
        Assert.Equal(0, G.Axis);
        float speed = G.Speed;
        G.Revive(); // ignored while playing
        Assert.False(G.Revived);

        w.DropAt(-1.6f);
        var missed = G.FailedPiece!;
        w.Run(0.95f);
        G.Revive();
        Assert.Equal(StackGame.State.Playing, G.CurrentState);
        Assert.True(G.Revived);
        Assert.False(missed.InUse, "the missed slab left the scene");
        Assert.False(missed.Owner.ActiveInHierarchy);
        Assert.Null(G.FailedPiece);
        Assert.Equal(0, G.Axis);
        // The new slab starts from the +1.6 end although the miss happened at -1.6.
        Assert.Equal(1.6f, G.Offset);
        Assert.Equal(speed, G.Speed);
        Assert.Equal(2, G.Score);
        Assert.Equal(G.Top.Size, G.Moving!.Size);
        Assert.Equal(G.Top.Center.X + 1.6f, G.Moving.Center.X, 5);
        Assert.Equal(0.6f, G.Top.FlashAmount, 2);

        w.DropAt(0f);
        Assert.Equal(3, G.Score);
        var stats = G.FinishRun();
        Assert.Equal(StackGame.State.Over, G.CurrentState);
        Assert.True(stats.revived);
        Assert.Equal(3, stats.score);
        // The two drops at 0.2 were cuts, so only the drop after the revive counts as perfect.
        Assert.Equal(1, stats.perfects);
    }

    [Fact]
    public void Play_time_counts_only_unpaused_sliding()
    {
        G.StartRun();
        w.Run(1f);
        G.Paused = true;
        float x = G.Moving!.Center.X;
        // A drop while paused must neither place the slab nor end the run.
        G.Drop();
        Assert.Equal(0, G.Score);
        w.Run(2f);
        Assert.Equal(x, G.Moving!.Center.X);
        G.Paused = false;
        w.Run(0.5f);
        w.DropAt(0f);
        w.DropAt(1.6f); // a miss: the clock stops while failing
        w.Run(3f);
        var stats = G.FinishRun();
        // 1 s before the pause and 0.5 s after it make 1500 ms. The 2 s paused and the 3 s of
        // failing are left out, and the 10 ms either way allows for whole frames.
        Assert.InRange(stats.durationMs, 1490, 1510);
        Assert.NotSame(stats, G.CurrentStats());
    }

    [Fact]
    public void The_fog_follows_the_camera_every_frame()
    {
        G.StartRun();
        w.Run(0.3f);
        var rig = w.Rig;
        // The fog is published during the frame, before the camera's own step; a frame of no time shows it settled.
        w.Host.Step(0f);
        Assert.Equal(rig.BackgroundBottom, Shader.GetGlobalColor(StackGame.FogColorId));
        Assert.Equal(rig.ViewBottomY - 0.4f, Shader.GetGlobalFloat(StackGame.FogY0Id), 4);
        Assert.Equal(rig.ViewBottomY + rig.OrthoSize * 0.9f, Shader.GetGlobalFloat(StackGame.FogY1Id), 4);
    }

    [Fact]
    public void Skins_recolour_the_pillar_the_slabs_and_the_sliding_slab()
    {
        var p = SkinPalette.Create("t", "t", ["#102030", "#A0B0C0"], "#000000", "#FFFFFF")!;
        G.StartRun();
        w.DropAt(0.1f);
        w.DropAt(0.1f);
        G.ApplySkin(p, instant: true);
        Assert.Same(p, G.Palette);
        Assert.Equal(p.LayerColor(0), G.Tower[0].Color);
        Assert.Equal(p.LayerColor(1), G.Tower[1].Color);
        Assert.Equal(p.LayerColor(2), G.Moving!.Color);
        // The pillar is the first layer's colour taken 45% of the way to the bottom of the sky, so
        // it changes with both parts of the skin.
        Assert.Equal(Color.LerpUnclamped(p.LayerColor(0), p.bgBottom, 0.45f), G.BasePillar!.Color);
        // The sky follows the number of placed slabs, two here, and the sliding one is not
        // counted.
        p.Background(2, out var top, out var bottom);
        Assert.Equal(top, w.Rig.BackgroundTop);
        Assert.Equal(bottom, w.Rig.BackgroundBottom);
        // Mean brightness 0.5 keeps the clouds faint.
        Assert.Equal(0.075f, G.Clouds!.Alpha);

        var bright = SkinPalette.Create("b", "b", ["#FFFFFF"], "#FFFFFF", "#F0F0F0")!;
        G.ApplySkin(bright, instant: true);
        Assert.Equal(0.32f, G.Clouds.Alpha);

        G.ApplySkin(null, instant: true);
        Assert.Same(SkinPalette.Classic, G.Palette);
    }

    [Fact]
    public void Cut_pieces_fall_and_disappear_after_three_seconds()
    {
        G.StartRun();
        w.DropAt(0.4f);
        var piece = SceneObject.FindPath("World/Tower/Piece")!;
        // Read now because the piece goes on moving and the start is needed to measure its fall.
        float y0 = piece.LocalPosition.Y;
        w.Run(1f);
        Assert.True(piece.LocalPosition.Y < y0 - 1f, "the piece should fall under gravity");
        Assert.True(piece.IsAlive);
        w.Run(2.1f);
        // The reference is kept, so this asks only that the piece is out of the scene, not that
        // the object is destroyed.
        Assert.False(piece.ActiveInHierarchy, "the piece left the scene");
        Assert.Null(SceneObject.FindPath("World/Tower/Piece"));
    }

    [Fact]
    public void Drops_play_their_sounds_and_a_miss_vibrates_once()
    {
        // The world takes the host's sound player when it is made.
        using var w = new WorldHost(sound: true);
        // This local and the w above hide the class's own members, so the whole test plays in the
        // host that has sound.
        var G = w.Game;
        var sfx = w.Host.Services.Get<Velmaris.Audio.SfxPlayer>();
        w.Settings.Sound = true;
        w.Settings.Vibrate = true;
        G.StartRun();
        w.DropAt(0f);
        // A perfect drop rings the chime, then ticks.
        Assert.Same(sfx.chime, sfx.pool[0].Clip);
        // Each sound takes the next place in the pool, so the indexes below follow the order of
        // play: chime and tick for the perfect drop, tick for the cut, thud for the miss, then the
        // revive.
        Assert.Same(sfx.tick, sfx.pool[1].Clip);
        Assert.Equal(Velmaris.Audio.SfxPlayer.PlacePitch(1), sfx.pool[1].Pitch, 4);
        w.DropAt(0.3f);
        Assert.Same(sfx.tick, sfx.pool[2].Clip);
        Assert.Equal(1f, sfx.pool[2].Pitch, 4);

        // The counter belongs to Device and not to this world, so only the difference from here on
        // is checked.
        int buzzes = Device.VibrationCount;
        w.DropAt(1.6f);
        Assert.Same(sfx.thud, sfx.pool[3].Clip);
        Assert.Equal(buzzes + 1, Device.VibrationCount);
        w.Run(1f);
        G.Revive();
        Assert.Same(sfx.revive, sfx.pool[4].Clip);

        w.Settings.Vibrate = false;
        // The revive above supplied a new sliding slab, which makes a second miss possible with
        // vibration turned off.
        w.DropAt(1.6f);
        Assert.Equal(buzzes + 1, Device.VibrationCount);
    }

    [Fact]
    public void Drop_is_ignored_outside_a_run()
    {
        // The first Drop falls in the showcase and the later one during Failing; neither state has
        // a slab to place.
        G.Drop();
        Assert.Equal(0, G.Score);
        Assert.Equal(16, G.Layers);
        G.StartRun();
        w.DropAt(1.6f);
        G.Drop();
        Assert.Equal(StackGame.State.Failing, G.CurrentState);
        Assert.Equal(0, G.Score);
    }

    [Fact]
    public void Finishing_frames_the_whole_tower_in_the_upper_half()
    {
        G.StartRun();
        for (int i = 0; i < 30; i++) w.DropAt(0f);
        G.FinishRun();
        var rig = w.Rig;
        float h = 30 * 0.2f;
        // Thirty slabs are 6 high, which asks for a view size of (5.196 + 0.4) / 0.62, about 9.03,
        // unless the base size is larger. At that size the focus is near -2.13, below the tower's
        // foot, which lifts the tower into the upper half.
        float size = MathF.Max(rig.BaseOrthoSize, (h * 0.866f + 0.4f) / 0.62f);
        Assert.Equal(h - size * 0.78f / 0.866f, rig.TargetFocusY, 4);
        Assert.Equal(size / rig.BaseOrthoSize, rig.TargetZoom, 4);
    }
}
