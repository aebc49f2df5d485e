/*
 * Exercises the tween runner frame by frame. To only queues a tween; later frames feed its step
 * the eased progress and finally call done, while Kill removes tweens by their target key. Fade,
 * Scale and Move build on this with their own keys. The tests cover timing, killing and failures,
 * often from inside callbacks, where the runner's list changes while it is being worked through. A
 * last class uses a host without a runner, where the same calls finish at once.
 */
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;
using Velmaris.Engine.UI;
using Velmaris.UI;

namespace Velmaris.Tests.UI;

/// <summary>The tween runner and its ready-made animations.</summary>
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// One frame lasts UiHost.Dt, 1/60 s, unless a test passes another length.
    /// </summary>
    private readonly UiHost ui = new();

    public void Dispose()
    {
        // TimeScale is static and one test sets it to 0; left so, it would carry over into later
        // tests.
        Clock.TimeScale = 1f;
        ui.Dispose();
    }

    /// <summary>
    /// The expected values follow from cubes: 1 - 0.5^3 = 0.875 for EaseOutCubic and 4 * 0.25^3 =
    /// 0.0625 for EaseInOut. EaseOutBack is sampled near its highest point, about a tenth above 1.
    /// </summary>
    [Theory]
    [InlineData("Linear", 0.25f, 0.25f)]
    [InlineData("EaseOutCubic", 0.5f, 0.875f)]
    [InlineData("EaseInCubic", 0.5f, 0.125f)]
    [InlineData("EaseInOut", 0.25f, 0.0625f)]
    [InlineData("EaseInOut", 0.75f, 0.9375f)]
    [InlineData("EaseOutBack", 0.58f, 1.0998f)]
    public void Curves(string name, float x, float expected)
    {
        var f = (Func<float, float>)Delegate.CreateDelegate(typeof(Func<float, float>), typeof(Tween).GetMethod(name)!);
        Assert.Equal(expected, f(x), 3);
        Assert.Equal(0f, f(0f), 5);
        // Compared without tolerance, because an animation has to land exactly on its end value.
        Assert.Equal(1f, f(1f));
    }

    /// <summary>
    /// Nothing runs inside To, even with no duration. The next frame passes 1 to the step instead
    /// of dividing by zero, calls done after it, and removes the tween.
    /// </summary>
    [Fact]
    public void A_zero_duration_tween_finishes_on_the_next_frame_with_ease_of_one()
    {
        var calls = new List<string>();
        ui.Tween.To(null, 0f, e => calls.Add("step " + e), () => calls.Add("done"), Tween.EaseOutBack);
        Assert.Empty(calls);
        ui.Frame();
        Assert.Equal(new[] { "step 1", "done" }, calls);
        ui.Frame();
        Assert.Equal(2, calls.Count);
        Assert.Equal(0, ui.Tween.Count);
    }

    /// <summary>
    /// 15 frames of 1/60 s use up the 0.25 s. The frame that ends the delay does not step yet, so
    /// the first step comes on the 16th with one frame's progress, 1/60 of the 1 s duration.
    /// </summary>
    [Fact]
    public void A_delay_holds_the_first_step_until_the_frame_after_it_ran_out()
    {
        var steps = new List<float>();
        ui.Tween.To(null, 1f, steps.Add, null, Tween.Linear, 0.25f);
        ui.Frame(15);          // 0.25 s of delay used up, on the 15th frame exactly
        Assert.Empty(steps);
        ui.Frame();
        Assert.Equal(UiHost.Dt, Assert.Single(steps), 4);
    }

    /// <summary>
    /// The 0.5 s frame counts as 0.1 s, so a hitch cannot skip an animation; the next 0.05 s brings
    /// it to 0.15. Progress at a TimeScale of 0 shows that tweens run on unscaled time and still
    /// play in a paused game.
    /// </summary>
    [Fact]
    public void A_long_frame_advances_by_a_tenth_of_a_second_and_time_scale_does_not_matter()
    {
        Clock.TimeScale = 0f;
        var steps = new List<float>();
        ui.Tween.To(null, 1f, steps.Add, null, Tween.Linear);
        ui.Frame(1, 0.5f);
        ui.Frame(1, 0.05f);
        Assert.Equal(new[] { 0.1f, 0.15f }, steps.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void Kill_removes_pending_and_running_tweens_of_that_target_only_without_done()
    {
        var key = new object();
        var other = new object();
        int done = 0, otherSteps = 0, steps = 0;
        ui.Tween.To(key, 1f, _ => steps++, () => done++);
        ui.Frame(2);
        // The first tween is already running while this one has not seen a frame; Kill has to find
        // both. The 1.5 s wait outlasts their 1 s, so a survivor would have called done.
        ui.Tween.To(key, 1f, _ => steps++, () => done++);   // still pending
        ui.Tween.To(other, 1f, _ => otherSteps++);
        ui.Tween.Kill(key);
        int before = steps;
        ui.Wait(1.5f);
        Assert.Equal(before, steps);
        Assert.Equal(0, done);
        Assert.True(otherSteps > 0);
    }

    /// <summary>
    /// The first fade's done queues a second on the same group. Removing the finished tween must
    /// not sweep away everything with that target, or the second would be lost. At 0.15 s the
    /// second is under way, and at 0.35 s it is over.
    /// </summary>
    [Fact]
    public void A_done_that_starts_a_new_tween_on_the_same_target_keeps_it()
    {
        var cg = ui.Layer.Owner.AddComponent<CanvasGroup>();
        int second = 0;
        ui.Tween.Fade(cg, 0f, 0.1f, () => ui.Tween.Fade(cg, 1f, 0.1f, () => second++));
        ui.Wait(0.15f);
        Assert.True(cg.Alpha < 1f);
        ui.Wait(0.2f);
        Assert.Equal(1f, cg.Alpha);
        Assert.Equal(1, second);
    }

    /// <summary>
    /// The killer is added first and so steps first. The victim is due in the same frame but must
    /// be passed over, hence zero steps rather than one.
    /// </summary>
    [Fact]
    public void Killing_from_inside_a_step_stops_other_tweens_that_same_frame()
    {
        var victim = new object();
        int victimSteps = 0;
        ui.Tween.To(null, 1f, _ => ui.Tween.Kill(victim));
        ui.Tween.To(victim, 1f, _ => victimSteps++);
        ui.Frame(3);
        Assert.Equal(0, victimSteps);
    }

    /// <summary>
    /// The first tween throws in its step and is dropped at once, so it logs one exception and not
    /// one per frame. The second throws in done. Neither stops the third, and null steps are
    /// allowed.
    /// </summary>
    [Fact]
    public void A_failing_step_is_logged_and_dropped_without_done_while_others_go_on()
    {
        using var log = Log.Capture();
        int done = 0, doneOther = 0;
        ui.Tween.To(null, 0.1f, _ => throw new InvalidOperationException("boom"), () => done++);
        ui.Tween.To(null, 0.1f, null, () => throw new InvalidOperationException("late"));
        ui.Tween.To(null, 0.1f, null, () => doneOther++);
        ui.Wait(0.2f);
        Assert.Equal(0, done);
        Assert.Equal(1, doneOther);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Exception));
        Assert.Equal(0, ui.Tween.Count);
    }

    /// <summary>
    /// Destroying the target acts like a kill: no further step, which could touch a dead object,
    /// and no done. Code that relies on done must not expect it here.
    /// </summary>
    [Fact]
    public void A_destroyed_target_ends_its_tween_silently()
    {
        var o = new SceneObject("Thing", ui.Layer.Owner);
        int steps = 0, done = 0;
        ui.Tween.To(o, 0.5f, _ => steps++, () => done++);
        ui.Frame();
        SceneObject.Destroy(o);
        int before = steps;
        ui.Wait(1f);
        Assert.Equal(before, steps);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// From 0.94 to 1 is a distance of 0.06, and a tenth of overshoot adds about 0.006, so the peak
    /// is near 1.006. The lower limit of 1.004 allows for frames that miss the exact peak. 20
    /// frames last 0.33 s, longer than the 0.22 s animation.
    /// </summary>
    [Fact]
    public void Scale_with_ease_out_back_overshoots_then_settles_exactly()
    {
        var rt = UIKit.Rect(ui.Layer, "Pop");
        rt.Owner.LocalScale = new System.Numerics.Vector3(0.94f);
        float peak = 0f;
        bool done = false;
        ui.Tween.Scale(rt, System.Numerics.Vector3.One, 0.22f, Tween.EaseOutBack, () => done = true);
        for (int i = 0; i < 20; i++)
        {
            ui.Frame();
            peak = MathF.Max(peak, rt.Owner.LocalScale.X);
        }
        Assert.InRange(peak, 1.004f, 1.0066f);
        Assert.Equal(System.Numerics.Vector3.One, rt.Owner.LocalScale);
        Assert.True(done);
    }

    /// <summary>
    /// Scale is keyed by the RectTransform and Move by its Owner, so both can run on one object and
    /// be stopped separately. To stop both, kill both keys.
    /// </summary>
    [Fact]
    public void Move_is_keyed_by_the_object_so_killing_the_rect_leaves_it_running()
    {
        var rt = UIKit.Rect(ui.Layer, "Slide");
        ui.Tween.Move(rt, new System.Numerics.Vector2(100, 0), 0.3f);
        ui.Tween.Scale(rt, new System.Numerics.Vector3(2f), 0.3f);
        ui.Frame(2);
        ui.Tween.Kill(rt);                  // stops the scale only
        var scaleAtKill = rt.Owner.LocalScale;
        ui.Frame(2);
        float x = rt.AnchoredPosition.X;
        Assert.True(x > 0f && x < 100f);
        Assert.Equal(scaleAtKill, rt.Owner.LocalScale);
        ui.Tween.Kill(rt.Owner);
        ui.Wait(0.5f);
        Assert.Equal(x, rt.AnchoredPosition.X);
    }

    /// <summary>
    /// A fade reads the current alpha as its start. Starting from 1 would jump above mid, and the
    /// lower bound rules out a drop towards 0. The old fade must also end, or the two would pull
    /// the alpha in opposite directions.
    /// </summary>
    [Fact]
    public void A_new_fade_starts_from_where_the_old_one_stopped()
    {
        var cg = UIKit.Rect(ui.Layer, "G").Owner.AddComponent<CanvasGroup>();
        cg.Alpha = 0f;
        ui.Tween.Fade(cg, 1f, 1f);
        ui.Frame(10);
        float mid = cg.Alpha;
        Assert.InRange(mid, 0.05f, 0.95f);
        ui.Tween.Fade(cg, 0f, 1f);
        ui.Frame();
        Assert.True(cg.Alpha < mid && cg.Alpha > 0.3f * mid, "the second fade continues from the first one's alpha");
    }

    /// <summary>
    /// Nothing is queued for a missing or destroyed object, and done is not called, so a caller
    /// cannot count on done to continue its flow.
    /// </summary>
    [Fact]
    public void Ready_made_animations_on_null_or_destroyed_objects_do_nothing()
    {
        int done = 0;
        var rt = UIKit.Rect(ui.Layer, "Gone");
        var cg = rt.Owner.AddComponent<CanvasGroup>();
        SceneObject.Destroy(rt.Owner);
        ui.Tween.Fade(null, 0f, 0.1f, () => done++);
        ui.Tween.Fade(cg, 0f, 0.1f, () => done++);
        ui.Tween.Scale((RectTransform?)null, System.Numerics.Vector3.One, 0.1f, null, () => done++);
        ui.Tween.Move(rt, System.Numerics.Vector2.One, 0.1f, null, () => done++);
        ui.Wait(0.3f);
        Assert.Equal(0, done);
        Assert.Equal(0, ui.Tween.Count);
    }

    /// <summary>
    /// Tweens of different kinds follow one another, so a target, end value or callback left over
    /// from an earlier one would show: scaled would pass 1, or the first rect would move again.
    /// </summary>
    [Fact]
    public void A_finished_or_killed_tween_leaves_nothing_behind_for_the_next_one()
    {
        var rt = UIKit.Rect(ui.Layer, "Pop");
        var cg = UIKit.Rect(ui.Layer, "G").Owner.AddComponent<CanvasGroup>();
        int scaled = 0;
        ui.Tween.Scale(rt, new System.Numerics.Vector3(2f, 2f, 1f), 0.1f, Tween.Linear, () => scaled++);
        ui.Tween.Move(rt, new System.Numerics.Vector2(100f, 0f), 0.1f, Tween.Linear);
        ui.Frame(10);
        Assert.Equal(1, scaled);
        // The move is already over, so this kill finds nothing and must leave no mark that stops a
        // later tween.
        ui.Tween.Kill(rt.Owner);

        // The next tweens (on other targets, with other values) run only their own work.
        cg.Alpha = 1f;
        ui.Tween.Fade(cg, 0f, 0.2f);
        var other = UIKit.Rect(ui.Layer, "Other");
        ui.Tween.Move(other, new System.Numerics.Vector2(0f, 50f), 0.2f, Tween.Linear);
        ui.Frame(15);
        Assert.Equal(1, scaled);
        Assert.Equal(new System.Numerics.Vector3(2f, 2f, 1f), rt.Owner.LocalScale);
        Assert.Equal(new System.Numerics.Vector2(100f, 0f), rt.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(0f, 50f), other.AnchoredPosition);
        Assert.Equal(0f, cg.Alpha);

        // Killing the first targets again touches none of the running or finished tweens.
        ui.Tween.Kill(Tween.ScaleKey(rt.Owner));
        ui.Tween.Kill(rt.Owner);
        ui.Tween.Scale(other, new System.Numerics.Vector3(3f, 3f, 1f), 0.1f, Tween.Linear);
        ui.Tween.Kill(cg);
        ui.Frame(10);
        Assert.Equal(new System.Numerics.Vector3(3f, 3f, 1f), other.Owner.LocalScale);
        Assert.Equal(0, ui.Tween.Count);
    }
}

/// <summary>Animations without a runner jump to their end inside the call.</summary>
public sealed class TweenWithoutRunnerTests
{
    /// <summary>
    /// Without a runner the step gets 1 once and done runs before the call returns. Code placed
    /// after such a call therefore runs after done, the reverse of the order with a runner. Kill
    /// and Count stay usable and find nothing.
    /// </summary>
    [Fact]
    public void Everything_jumps_to_the_end_at_once()
    {
        using var ui = new UiHost(tweens: false);
        var cg = UIKit.Rect(ui.Layer, "G").Owner.AddComponent<CanvasGroup>();
        bool done = false;
        ui.Tween.Fade(cg, 0f, 0.3f, () => done = true);
        Assert.Equal(0f, cg.Alpha);
        Assert.True(done);
        var steps = new List<float>();
        ui.Tween.To(null, 1f, steps.Add, null, Tween.EaseOutBack);
        Assert.Equal(new[] { 1f }, steps);
        ui.Tween.Kill(cg);
        Assert.Equal(0, ui.Tween.Count);
    }
}
