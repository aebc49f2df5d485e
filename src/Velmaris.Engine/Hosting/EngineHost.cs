using System.Diagnostics;
using Velmaris.Engine.Audio;
using Velmaris.Engine.Backends;
using Velmaris.Engine.Physics;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Render;
using Velmaris.Engine.Routines;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.Text;
using Velmaris.Engine.Time;
using Velmaris.Engine.UI;

namespace Velmaris.Engine.Hosting;

/// <summary>
/// The frame loop, and the owner of everything its game has: scene, clocks, input, device, queued work,
/// routines, physics, UI, renderers, audio, store and services are fields of the host, so two hosts never
/// share state. One frame: clocks; input; queued completions; systems' early step; Start and Update of
/// the components; routines and delayed calls; LateUpdate; end-of-frame destruction; layout; drawing.
/// The headless backend is stepped by hand (<see cref="Step"/>); a window runs <see cref="Run"/>.
/// <para>
/// The static façades read the running host (<see cref="Current"/>): the one whose method runs (every
/// public method of the host enters it), the one made last by this flow of execution, or the one entered
/// with <see cref="HostContext.Enter"/>. Work that finishes elsewhere comes back through
/// <see cref="HostContext.Dispatcher"/>. The little state the engine keeps outside hosts is listed in the
/// engine's README ("State outside the hosts").
/// </para>
/// </summary>
public sealed class EngineHost : HostContext, IClockHost, IRoutineHost, ISceneHost, IPlatformHost, IRenderHost, IUiHost,
    IPhysicsHost, IAudioHost, IStorageHost, ITextHost, IDisposable
{
    private readonly EngineSettings settings;
    private double lastNow;
    private bool focused = true;
    private bool paused;
    private bool firstFrame = true;
    private bool disposing;

    private ClockState clock = null!;
    private RoutineState routines = null!;
    private SceneState scene = null!;
    private PlatformState platform = null!;
    private RenderState render = null!;
    private UiState ui = null!;
    private PhysicsState physics = null!;
    private AudioState audioState = null!;
    private KeyValueStore store = null!;
    private GlyphAtlas atlas = null!;

    /// <summary>
    /// Makes a host for <paramref name="backend"/> that starts from <paramref name="settings"/> (the
    /// defaults when null), and makes it the running one for the code that made it (and the work that code
    /// starts). Other hosts are left alone: each has its own scene, clocks, input and services.
    /// </summary>
    public EngineHost(IBackend backend, EngineSettings? settings = null) : base(settings?.Name)
    {
        Backend = backend;
        this.settings = settings ?? EngineSettings.Default;
        SkipStillFrames = this.settings.SkipStillFrames;
        StartState();
    }

    /// <summary>
    /// The running host: the one being stepped or entered, or else the one made last by this flow of
    /// execution (work started from it, such as network completions, sees it too); null when there is none.
    /// </summary>
    public static EngineHost? Current => Running as EngineHost;

    /// <summary>What the host was made with.</summary>
    public EngineSettings Settings => settings;

    private void StartState()
    {
        clock = new ClockState();
        routines = new RoutineState();
        scene = new SceneState();
        platform = new PlatformState
        {
            LaunchUrl = settings.LaunchUrl,
            LaunchBrowser = settings.LaunchBrowser,
            TargetFrameRate = settings.TargetFrameRate,
            MsaaSamples = settings.MsaaSamples,
            Width = Math.Max(1, Backend.Width),
            Height = Math.Max(1, Backend.Height),
            Dpi = Backend.Dpi,
            Focused = Backend.IsFocused,
        };
        render = new RenderState();
        ui = new UiState();
        physics = new PhysicsState();
        audioState = new AudioState();
        store = new KeyValueStore();
        atlas = new GlyphAtlas();
        focused = Backend.IsFocused;
        paused = false;
        firstFrame = true;
        lastNow = Backend.Now;
    }

    /// <summary>
    /// Back to the state of a new host on the same backend and settings: the scene is destroyed, the
    /// systems are shut down, queued work is dropped and everything the host holds (clocks, input, device,
    /// store, services) starts over.
    /// </summary>
    public void Reset()
    {
        using (Enter()) Teardown();
        InputState.Reset();
        Work.Restart();
        Services = new ServiceSet();
        StartState();
    }

    public IBackend Backend { get; }

    /// <summary>This host's input: held keys and buttons, and the events of the current frame.</summary>
    internal readonly InputState InputState = new();

    private IAudioOutput? audio;

    ClockState IClockHost.Clock => clock;
    RoutineState IRoutineHost.Routines => routines;
    SceneState ISceneHost.Scene => scene;
    PlatformState IPlatformHost.Platform => platform;
    InputState IPlatformHost.Input => InputState;
    RenderState IRenderHost.Render => render;
    UiState IUiHost.Ui => ui;
    PhysicsState IPhysicsHost.Physics => physics;
    AudioState IAudioHost.AudioState => audioState;
    IAudioOutput IAudioHost.Audio => audio ??= Backend.CreateAudioOutput();
    FrameSignature? IRenderHost.Signature => Signature;
    bool IRenderHost.DryRun => DryRun;

    KeyValueStore IStorageHost.Store
    {
        get => store;
        set => store = value;
    }

    GlyphAtlas ITextHost.Atlas
    {
        get => atlas;
        set => atlas = value;
    }

    IRenderer3D IRenderHost.CreateRenderer3D() => new SignedRenderer3D(this, Backend.CreateRenderer3D());

    IUiRenderer IUiHost.CreateUiRenderer() => new SignedUiRenderer(this, Backend.CreateUiRenderer());

    /// <summary>The clipboard as text, through the backend.</summary>
    bool IPlatformHost.Rumble(float strength, int milliseconds) => Backend.Rumble(strength, milliseconds);

    string IPlatformHost.Clipboard
    {
        get => Backend.ClipboardText ?? "";
        set => Backend.ClipboardText = value;
    }

    /// <summary>This host's <see cref="Clock.RealtimeSinceStartup"/>, readable from any thread (a server playing along in tests).</summary>
    public double RealtimeSinceStartup => Volatile.Read(ref clock.Realtime);

    /// <summary>The phases of the last frame.</summary>
    public FrameTimings LastFrame { get; private set; }

    /// <summary>
    /// When set, a frame that would look exactly like the last presented one is not drawn: the per-frame
    /// steps still run, but clear, draw and present are skipped and the loop sleeps until the next frame
    /// is due or input arrives. A frame is always drawn after input, on a change of the canvas's size,
    /// when the backend asks for one (a screenshot, an uncovered window) and at least every
    /// <see cref="StillFrameInterval"/> seconds.
    /// </summary>
    public bool SkipStillFrames { get; set; }

    /// <summary>The longest a still screen goes without a drawn frame, in seconds of the backend's clock.</summary>
    public double StillFrameInterval { get; set; } = 1.0;

    /// <summary>Frames whose drawing was skipped because nothing drawn had changed.</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>Whether the last frame was skipped (nothing drawn or presented).</summary>
    public bool LastFrameSkipped { get; private set; }

    /// <summary>The digest being taken of the frame's draws, or null while none is.</summary>
    internal FrameSignature? Signature;

    /// <summary>True while the draw step runs only to take the digest: the renderers draw nothing.</summary>
    internal bool DryRun;

    private readonly FrameSignature signature = new();
    private ulong presentedSignature;
    private bool presentedValid, stillCandidate;
    private double presentedAt;
    private int presentedWidth, presentedHeight;

    /// <summary>Raised after each frame is presented (statistics, screenshots, tools).</summary>
    public event Action<EngineHost>? FramePresented;

    /// <summary>Raised once, at the start of the very first frame, before any per-frame step.</summary>
    public event Action? FirstFrame;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(float deltaSeconds)
    {
        using var _ = Enter();
        long t0 = Stopwatch.GetTimestamp();
        Backend.AdvanceClock(deltaSeconds);
        Clock.Advance(deltaSeconds);

        InputState.BeginFrame();
        Backend.PollInput(InputState.Queue);
        InputState.Replay();
        Device.SetScreen(Backend.Width, Backend.Height);
        if (Backend.IsPaused != paused)
        {
            paused = Backend.IsPaused;
            SceneGraph.BroadcastApplication(true, paused);
        }
        if (Backend.IsFocused != focused)
        {
            focused = Backend.IsFocused;
            Device.SetFocused(focused);
            SceneGraph.BroadcastApplication(false, focused);
        }

        if (firstFrame)
        {
            firstFrame = false;
            FirstFrame?.Invoke();
        }

        Work.Drain(static e => Log.Exception(e, "[Engine] queued completion failed"));
        RunPhase(0);
        SceneGraph.RunUpdate();
        RoutineRunner.Tick();
        SceneGraph.RunLateUpdate();
        SceneGraph.EndOfFrame();
        long t1 = Stopwatch.GetTimestamp();

        RunPhase(1);
        long t2 = Stopwatch.GetTimestamp();

        long t3, t4;
        if (SkipStillFrames && !DrawNeeded())
        {
            t3 = t4 = Stopwatch.GetTimestamp();
            FramesSkipped++;
            LastFrameSkipped = true;
        }
        else
        {
            LastFrameSkipped = false;
            if (SkipStillFrames) { signature.Reset(ClearColor); Signature = signature; }
            try
            {
                Backend.BeginFrame(ClearColor);
                RunPhase(2);
                t3 = Stopwatch.GetTimestamp();
                Backend.EndFrame();
                t4 = Stopwatch.GetTimestamp();
            }
            finally { Signature = null; }
            if (SkipStillFrames) Presented();
            else presentedValid = false;
        }

        LastFrame = new FrameTimings
        {
            Update = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds,
            Layout = Stopwatch.GetElapsedTime(t1, t2).TotalSeconds,
            Draw = Stopwatch.GetElapsedTime(t2, t3).TotalSeconds,
            UiDraw = uiDrawTicks / (double)Stopwatch.Frequency,
            Frame = Stopwatch.GetElapsedTime(t0, t4).TotalSeconds,
        };
        FramePresented?.Invoke(this);
    }

    /// <summary>
    /// Whether this frame must be drawn. When the last drawn frame matched the one before it, the draw
    /// step runs dry (the renderers only take its digest) and the frame is drawn only if that differs.
    /// </summary>
    private bool DrawNeeded()
    {
        if (!presentedValid || !stillCandidate || InputState.Queue.Count > 0 || Backend.NeedsFrame
            || Backend.Width != presentedWidth || Backend.Height != presentedHeight
            || Backend.Now - presentedAt >= StillFrameInterval)
            return true;
        signature.Reset(ClearColor);
        Signature = signature;
        DryRun = true;
        try { RunPhase(2); }
        finally
        {
            DryRun = false;
            Signature = null;
        }
        if (signature.Value == presentedSignature) return false;
        stillCandidate = false;
        return true;
    }

    /// <summary>Remembers the digest of the frame just presented.</summary>
    private void Presented()
    {
        stillCandidate = presentedValid && signature.Value == presentedSignature;
        presentedSignature = signature.Value;
        presentedValid = true;
        presentedAt = Backend.Now;
        presentedWidth = Backend.Width;
        presentedHeight = Backend.Height;
    }

    /// <summary>Runs frames in real time until the window closes, <see cref="Device.Quit"/> is called or <paramref name="stop"/> says so.</summary>
    public void Run(Func<bool>? stop = null)
    {
        using var _ = Enter();
        lastNow = Backend.Now;
        long next = Stopwatch.GetTimestamp();
        while (!Backend.CloseRequested && !Device.QuitRequested && (stop is null || !stop()))
        {
            double now = Backend.Now;
            float dt = (float)(now - lastNow);
            lastNow = now;
            Step(dt);
            next = WaitForNextFrame(next);
        }
    }

    /// <summary>
    /// Holds the loop to <see cref="Device.TargetFrameRate"/> after a frame that started at the tick
    /// <paramref name="due"/>; returns the tick the next frame is due. The wait is outside the frame's
    /// timings, so they show the work and the present alone. A late frame does not make the next ones hurry.
    /// </summary>
    private long WaitForNextFrame(long due)
    {
        int fps = Device.TargetFrameRate;
        if (!Backend.RealTime || fps <= 0) return Stopwatch.GetTimestamp();
        long period = Stopwatch.Frequency / fps;
        long next = due + period;
        long nowTicks = Stopwatch.GetTimestamp();
        if (nowTicks >= next) return nowTicks;
        if (LastFrameSkipped)
        {
            // Nothing is being drawn: sleep the whole wait; input cuts it short (the next frame comes at once).
            int ms = (int)((next - nowTicks) * 1000 / Stopwatch.Frequency) + 1;
            if (Backend.WaitForInput(ms)) return Stopwatch.GetTimestamp();
            return Math.Max(next, Stopwatch.GetTimestamp());
        }
        // Slept, not spun: on Linux one sleep to the deadline itself (see FrameWait).
        Backend.WaitUntil(next);
        return next;
    }

    /// <summary>
    /// Destroys the scene and shuts the systems down; the backend is disposed with it. From then on the
    /// host refuses work: its dispatcher, its store's saves and every façade read for it throw
    /// <see cref="ObjectDisposedException"/> naming it. The code that made the host goes back to the host
    /// it had before, when that one still runs.
    /// </summary>
    public void Dispose()
    {
        if (disposing) return;
        disposing = true;
        try
        {
            using (Enter()) Teardown();
        }
        finally
        {
            store.CloseFor(Name);
            MarkDisposed();
            Backend.Dispose();
        }
    }

    private void Teardown()
    {
        SceneGraph.Clear();
        RunPhase(3);
        ClearSystems();
        if (audio is not null)
        {
            try { audio.Shutdown(); }
            catch (Exception e) { Log.Exception(e, "[Engine] closing the audio output failed"); }
            audio = null;
        }
    }

    /// <summary>Runs one phase on every system; a failing system is logged and the frame goes on.</summary>
    private long uiDrawTicks;

    private void RunPhase(int phase)
    {
        if (phase == 2) uiDrawTicks = 0;
        foreach (var s in Systems)
        {
            try
            {
                switch (phase)
                {
                    case 0: s.EarlyUpdate(); break;
                    case 1: s.Layout(); break;
                    case 2:
                        if (s is UiSystem)
                        {
                            long r0 = Stopwatch.GetTimestamp();
                            s.Render();
                            uiDrawTicks = Stopwatch.GetTimestamp() - r0;
                        }
                        else s.Render();
                        break;
                    default: s.Shutdown(); break;
                }
            }
            catch (Exception e)
            {
                string[] names = { "EarlyUpdate", "Layout", "Render", "Shutdown" };
                Log.Exception(e, "[Engine] " + s.GetType().Name + "." + names[phase] + " failed");
            }
        }
    }
}
