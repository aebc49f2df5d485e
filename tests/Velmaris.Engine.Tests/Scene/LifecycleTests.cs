/*
 * Checks the component lifecycle, routines, delayed calls and main-thread posts by stepping a
 * headless host with fixed frame lengths. Journal components append their lifecycle calls to one
 * static list, which the tests compare with the expected order, often after clearing the lines of
 * the setup. The constructor makes the host before any object, since scene objects join the
 * current host, and gives the journal a new list; xUnit builds a new instance for each test, so
 * neither carries over. Waits pass through Step, so they are counted in frames of 1/60 s.
 */
using System.Collections;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Routines;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Time;

namespace Velmaris.Engine.Tests.Scene;

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
internal sealed class Journal : Component
{
    public static List<string> Lines = new();
    public string Tag = "";
    public Action<Journal>? OnUpdate;

    protected override void Awake() => Lines.Add(Tag + ".Awake");
    protected override void OnEnable() => Lines.Add(Tag + ".OnEnable");
    protected override void Start() => Lines.Add(Tag + ".Start");
    /// <summary>
    /// The line is written before the hook runs, so an update whose hook throws or destroys
    /// something is still in the journal.
    /// </summary>
    protected override void Update() { Lines.Add(Tag + ".Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Lines.Add(Tag + ".LateUpdate");
    protected override void OnDisable() => Lines.Add(Tag + ".OnDisable");
    protected override void OnDestroy() => Lines.Add(Tag + ".OnDestroy");
    protected override void OnApplicationFocus(bool focused) => Lines.Add(Tag + ".Focus(" + focused + ")");
    protected override void OnApplicationPause(bool paused) => Lines.Add(Tag + ".Pause(" + paused + ")");

    public int Fired;
    public void Ping() => Fired++;
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessBackend backend = new();
    private readonly EngineHost host;

    public LifecycleTests()
    {
        host = new EngineHost(backend);
        Journal.Lines = new List<string>();
    }

    /// <summary>
    /// Must bear a second call: one test disposes the host itself, and xUnit still calls this
    /// afterwards.
    /// </summary>
    public void Dispose() => host.Dispose();

    private static Journal Add(SceneObject o, string tag)
    {
        // The tag is set before Attach, so that it is there for the first lifecycle call even if
        // Attach itself makes it.
        var j = new Journal { Tag = tag };
        return o.Attach(j);
    }

    [Fact]
    public void A_component_runs_its_steps_in_order_within_a_frame()
    {
        var o = new SceneObject("A");
        Add(o, "a");
        host.Step(1f / 60);
        host.Step(1f / 60);
        // Two frames: Awake, OnEnable and Start come once, before the first Update, and the second
        // frame adds just Update and LateUpdate.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, Journal.Lines);
    }

    [Fact]
    public void Switching_a_parent_off_and_on_disables_and_enables_the_children_once()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent);
        Add(child, "c");
        child.SetActive(false);
        // Drops the lines of attaching the component and of switching the child off, so that what
        // follows counts from nothing.
        Journal.Lines.Clear();

        parent.SetActive(false);
        child.SetActive(true);   // still inactive in the hierarchy: the parent is off
        Assert.Empty(Journal.Lines);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Awake is not repeated on a later activation, and Start is missing because no frame has
        // been stepped.
        Assert.Equal(new[] { "c.OnEnable" }, Journal.Lines);
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnEnable", "c.OnDisable" }, Journal.Lines);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_at_its_first_activation()
    {
        var o = new SceneObject("O");
        o.SetActive(false);
        Add(o, "x");
        host.Step(1f / 60);
        Assert.Empty(Journal.Lines);
        o.SetActive(true);
        host.Step(1f / 60);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate" }, Journal.Lines);
    }

    [Fact]
    public void Destroying_objects_while_the_frame_walks_them_is_safe_and_happens_at_the_end_of_the_frame()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var bChild = new SceneObject("BC", b);
        Add(b, "b");
        Add(bChild, "bc");
        var ja = Add(a, "a");
        host.Step(1f / 60);
        Journal.Lines.Clear();

        // The asserts look only after the step, so they leave open whether b still got its own
        // Update in that frame. The hook stays set, so the last step calls Destroy on b again,
        // when it is already dead.
        ja.OnUpdate = _ => SceneObject.Destroy(b);
        host.Step(1f / 60);
        Assert.False(b.IsAlive);
        Assert.False(bChild.IsAlive);
        Assert.Contains("b.OnDisable", Journal.Lines);
        Assert.Contains("bc.OnDestroy", Journal.Lines);
        Assert.DoesNotContain(SceneGraph.Roots, r => r == b);
        Journal.Lines.Clear();
        host.Step(1f / 60);
        Assert.DoesNotContain("b.Update", Journal.Lines);
    }

    [Fact]
    public void A_delayed_destruction_waits_for_game_time()
    {
        var o = new SceneObject("O");
        Add(o, "o");
        SceneObject.Destroy(o, 0.5f);
        for (int i = 0; i < 20; i++) host.Step(1f / 60);
        Assert.True(o.IsAlive, "still alive after 1/3 s of the 0.5 s");
        // 35 steps in all make about 0.58 s, past the 0.5 s asked for.
        for (int i = 0; i < 15; i++) host.Step(1f / 60);
        Assert.False(o.IsAlive);
        Assert.Contains("o.OnDestroy", Journal.Lines);
    }

    [Fact]
    public void Focus_and_pause_changes_reach_every_awake_component_once()
    {
        Add(new SceneObject("O"), "o");
        backend.IsPaused = true;
        backend.IsFocused = false;
        // Both flags changed before this step, and pause is reported ahead of focus. The next step
        // sees no change and must add no line.
        host.Step(1f / 60);
        host.Step(1f / 60);
        backend.IsPaused = false;
        backend.IsFocused = true;
        host.Step(1f / 60);
        Assert.Equal(new[] { "o.Pause(True)", "o.Focus(False)", "o.Pause(False)", "o.Focus(True)" },
            Journal.Lines.Where(l => l.Contains("Focus") || l.Contains("Pause")));
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        var bad = Add(new SceneObject("Bad"), "bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(new SceneObject("Good"), "good");
        host.Step(1f / 60);
        // LateUpdate belongs to a later pass than the Update that threw, so its line shows that
        // the rest of the frame ran, not just the other component's update.
        Assert.Contains("good.LateUpdate", Journal.Lines);
        Assert.True(log.Contains("boom", LogLevel.Exception));
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Seen = new();

        public IEnumerator GameWait()
        {
            yield return new WaitSeconds(1f);
            Seen.Add("game");
        }

        public IEnumerator RealWait()
        {
            yield return new WaitRealSeconds(1f);
            Seen.Add("real");
        }

        public IEnumerator Nested()
        {
            Seen.Add("outer-start");
            // Yielding another enumerator makes this routine wait until the inner one has ended,
            // so "inner" comes before "outer-end".
            yield return Inner();
            Seen.Add("outer-end");
        }

        private IEnumerator Inner()
        {
            yield return null;
            Seen.Add("inner");
        }
    }

    [Fact]
    public void With_time_scale_zero_game_time_waits_stall_and_real_time_waits_go_on()
    {
        var w = new SceneObject("W").AddComponent<Waiter>();
        w.StartRoutine(w.GameWait());
        w.StartRoutine(w.RealWait());
        Clock.TimeScale = 0f;
        // 90 steps are 1.5 s of real time, enough for the real wait of 1 s, while game time stays
        // where it was.
        for (int i = 0; i < 90; i++) host.Step(1f / 60);
        Assert.Equal(new[] { "real" }, w.Seen);
        Clock.TimeScale = 1f;
        // 60 steps would add up to just about 1 s; the extra one leaves room for rounding in the
        // sum.
        for (int i = 0; i < 61; i++) host.Step(1f / 60);
        Assert.Equal(new[] { "real", "game" }, w.Seen);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_nests()
    {
        var w = new SceneObject("W").AddComponent<Waiter>();
        w.StartRoutine(w.Nested());
        // No frame has been stepped yet: StartRoutine itself ran the body through the outer yield
        // and into Inner, up to its yield.
        Assert.Equal(new[] { "outer-start" }, w.Seen);
        host.Step(1f / 60);
        // Two steps must be enough for both remaining lines; the test does not fix which step
        // writes "outer-end".
        host.Step(1f / 60);
        Assert.Equal(new[] { "outer-start", "inner", "outer-end" }, w.Seen);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_switched_off()
    {
        var o = new SceneObject("W");
        var w = o.AddComponent<Waiter>();
        var r = w.StartRoutine(w.GameWait());
        o.SetActive(false);
        // 2 s pass, twice the wait, so a routine that had merely gone on waiting would have
        // written its line by now.
        for (int i = 0; i < 120; i++) host.Step(1f / 60);
        Assert.False(r.IsRunning);
        Assert.Empty(w.Seen);
    }

    [Fact]
    public void Delayed_calls_fire_once_after_their_delay_and_can_be_cancelled()
    {
        var j = Add(new SceneObject("J"), "j");
        j.Invoke(j.Ping, 1f);
        // Both calls name the same method, so IsInvoking stays true while the second is pending.
        // Each use of j.Ping makes a new delegate, so a pending call has to be matched by target
        // and method, not by reference.
        j.Invoke(j.Ping, 2f);
        for (int i = 0; i < 61; i++) host.Step(1f / 60);
        Assert.Equal(1, j.Fired);
        Assert.True(j.IsInvoking(j.Ping));
        j.CancelInvoke(j.Ping);
        // Brings the total to about 3 s, past the 2 s at which the cancelled call was due.
        for (int i = 0; i < 120; i++) host.Step(1f / 60);
        Assert.Equal(1, j.Fired);
        Assert.False(j.IsInvoking(j.Ping));
    }

    [Fact]
    public void Completions_posted_from_another_thread_run_at_the_start_of_the_next_frame()
    {
        var j = Add(new SceneObject("J"), "j");
        host.Step(1f / 60);
        Journal.Lines.Clear();
        // Wait returns once the post is queued, so the empty journal below shows that Post did not
        // run the action on the posting thread.
        Task.Run(() => MainThread.Post(() => Journal.Lines.Add("completion"))).Wait();
        Assert.Empty(Journal.Lines);
        host.Step(1f / 60);
        Assert.Equal(new[] { "completion", "j.Update", "j.LateUpdate" }, Journal.Lines);
    }

    [Fact]
    public void Work_begun_under_an_earlier_frame_loop_is_dropped_by_the_next_one()
    {
        // Read before the host is disposed, as work begun under that host would have done.
        int startedIn = MainThread.Generation;
        int ran = 0;
        host.Dispose();
        using var next = new EngineHost(new HeadlessBackend());
        MainThread.PostFor(startedIn, () => ran++);        // a late answer for the old app
        MainThread.PostFor(MainThread.Generation, () => ran += 10);
        next.Step(1f / 60);
        // The amounts tell the cases apart: 1 would mean only the stale action ran, 11 both, 10
        // only the current one.
        Assert.Equal(10, ran);
    }

    [Fact]
    public void Find_walks_names_and_skips_destroyed_objects()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", a);
        // Find starts below the object it is called on, so the path leaves out "Root"; FindPath
        // starts at the scene's roots and needs it.
        Assert.Same(b, root.Find("A/B"));
        Assert.Same(b, SceneObject.FindPath("Root/A/B"));
        SceneObject.Destroy(a);
        // No frame is stepped after Destroy, so the lookup must skip the destroyed object at once.
        Assert.Null(root.Find("A/B"));
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        // A loop of parents would leave walks up or down the hierarchy without an end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    // A type no other test makes, so that its first switch-on below is the first in the process.
    private sealed class PooledStep : Component
    {
        public int Steps;
        protected override void Update() => Steps++;
    }

    [Fact]
    public void A_pooled_component_switched_on_for_the_first_time_allocates_nothing_and_runs()
    {
        var warm = new SceneObject("Warm");
        warm.SetActive(false);
        warm.SetActive(true); // the walk lists of this thread are made
        var o = new SceneObject("Pooled");
        o.SetActive(false);
        var c = o.AddComponent<PooledStep>();
        // The baseline is taken after AddComponent, so making the component is not counted, only
        // the activation with its first Awake and OnEnable.
        long before = AllocationMeter.Start();
        o.SetActive(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} B");
        host.Step(1f / 60);
        Assert.Equal(1, c.Steps);
    }
}
