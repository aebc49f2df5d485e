using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Routines;

namespace Velmaris.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order: <see cref="Awake"/> when
/// created on an active object (else at its first activation), <see cref="OnEnable"/>, <see cref="Start"/>
/// before its first <see cref="Update"/>, then every frame <see cref="Update"/> and, after every
/// component's update and the routines, <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it or
/// its object is switched off; <see cref="OnDestroy"/> at the end of the frame in which it was destroyed.
/// </summary>
// Every component type keeps its methods in a trimmed build: which per-frame hooks a type overrides is read
// from its methods once per type, when its first instance joins an object.
[DynamicallyAccessedMembers(HookMembers)]
public abstract class Component : IRoutineOwner
{
    [Flags]
    private enum Hooks { None = 0, Update = 1, LateUpdate = 2, Start = 4 }

    private const DynamicallyAccessedMemberTypes HookMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    private SceneObject? owner;
    // Looked up when the component joins its object, so that switching on a pooled one later finds them at once.
    private Hooks hooks;
    private bool enabled = true;
    private bool started;
    private bool registered;
    internal int updateSlot = -1, lateSlot = -1, startSlot = -1;

    /// <summary>The object carrying this component.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool IsAwake { get; private set; }

    /// <summary>Whether the component is switched on; takes effect only while its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAlive || owner is null || !IsAwake || !owner.ActiveInHierarchy) return;
            if (value) Enable(); else Disable();
        }
    }

    /// <summary>True while the component is enabled on an active, living object.</summary>
    public bool IsActiveAndEnabled => IsAlive && IsAwake && enabled && owner is not null && owner.ActiveInHierarchy;

    /// <summary>
    /// <see cref="IsActiveAndEnabled"/> for a component whose object is known to be active (a walk down the
    /// hierarchy that enters active objects only), without asking every ancestor again.
    /// </summary>
    internal bool IsEnabledOnActiveObject => IsAlive && IsAwake && enabled;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>The services of the host this component's object lives in (take them once, in <see cref="Awake"/>).</summary>
    protected ServiceSet Services => Owner.Services;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The app was sent to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The window gained (true) or lost (false) input focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    // ---- routines and delayed calls ----

    /// <summary>
    /// Starts a routine owned by this component. It runs at once until its first yield, then resumes
    /// after every frame (<c>yield return null</c>), after <see cref="WaitSeconds"/> of game time or
    /// <see cref="WaitRealSeconds"/> of real time, after a nested routine, or when a <see cref="WaitUntil"/>
    /// holds. It stops when the component is destroyed or its object is switched off.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (!IsActiveAndEnabled && !(IsAlive && owner is not null && owner.ActiveInHierarchy))
        {
            Log.Warning("[Engine] routine not started: " + GetType().Name + " on '" + owner?.Name + "' is inactive");
            r.Stop();
            return r;
        }
        RoutineRunner.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineRunner.StopAll(this);

    /// <summary>Calls <paramref name="call"/> (a method of this component) after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(Action call, float delaySeconds) => RoutineRunner.AddInvoke(this, call, delaySeconds);

    /// <summary>Cancels every pending delayed call of <paramref name="call"/> on this component.</summary>
    public void CancelInvoke(Action call) => RoutineRunner.CancelInvokes(this, call);

    /// <summary>Cancels every pending delayed call on this component.</summary>
    public void CancelInvoke() => RoutineRunner.CancelInvokes(this, null);

    public bool IsInvoking(Action call) => RoutineRunner.IsInvoking(this, call);

    // ---- lifecycle plumbing (called by the scene) ----

    internal void Bind(SceneObject o)
    {
        if (owner is not null) throw new InvalidOperationException("A component belongs to one object only.");
        owner = o;
        Type type = GetType();
        if (!hookCache.TryGetValue(type, out hooks)) hooks = hookCache.GetOrAdd(type, HookScan.Find(type));
    }

    internal void OnHierarchyActivated()
    {
        if (!IsAlive) return;
        if (!IsAwake)
        {
            IsAwake = true;
            Run(Step.Awake);
            if (!IsAlive || owner is null || !owner.ActiveInHierarchy) return;
        }
        if (enabled) Enable();
    }

    internal void OnHierarchyDeactivated()
    {
        if (!IsAlive || !IsAwake) return;
        RoutineRunner.StopAll(this);
        if (enabled) Disable();
    }

    private void Enable()
    {
        Register();
        Run(Step.OnEnable);
    }

    private void Disable()
    {
        Unregister();
        Run(Step.OnDisable);
    }

    private void Register()
    {
        if (registered) return;
        registered = true;
        if (!started && (hooks & Hooks.Start) != 0) SceneGraph.Starts.Add(this, ref startSlot);
        if ((hooks & Hooks.Update) != 0) SceneGraph.Updates.Add(this, ref updateSlot);
        if ((hooks & Hooks.LateUpdate) != 0) SceneGraph.LateUpdates.Add(this, ref lateSlot);
    }

    private void Unregister()
    {
        if (!registered) return;
        registered = false;
        SceneGraph.Starts.Remove(ref startSlot);
        SceneGraph.Updates.Remove(ref updateSlot);
        SceneGraph.LateUpdates.Remove(ref lateSlot);
    }

    internal void MarkDestroyed()
    {
        IsAlive = false;
        Unregister();
    }

    internal void Teardown(bool objectWasActive)
    {
        RoutineRunner.StopAll(this);
        RoutineRunner.CancelInvokes(this, null);
        if (IsAwake)
        {
            if (objectWasActive && enabled) Run(Step.OnDisable);
            Run(Step.OnDestroy);
        }
        ReleaseResources();
    }

    /// <summary>
    /// At teardown, awake or not: gives up what an engine component made before it first woke up (a
    /// simulation body made ahead for a pooled object that was never switched on).
    /// </summary>
    private protected virtual void ReleaseResources() { }

    internal void RunStart()
    {
        startSlot = -1;
        if (started) return;
        started = true;
        Run(Step.Start);
    }

    // The per-frame steps are called directly (no delegate), so a frame allocates nothing.
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { LogFailure(e, "Update"); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { LogFailure(e, "LateUpdate"); }
    }
    internal void InvokeApplicationPause(bool v) => Guard(() => OnApplicationPause(v), "OnApplicationPause");
    internal void InvokeApplicationFocus(bool v) => Guard(() => OnApplicationFocus(v), "OnApplicationFocus");

    private enum Step { Awake, OnEnable, OnDisable, OnDestroy, Start }

    /// <summary>
    /// Runs one lifecycle step; a failing step is logged with its trace and does not stop the frame. The
    /// steps are called directly, not through a delegate, so that switching a component on and off (as
    /// pools of scene objects do on every reuse) allocates nothing.
    /// </summary>
    private void Run(Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake: Awake(); break;
                case Step.OnEnable: OnEnable(); break;
                case Step.OnDisable: OnDisable(); break;
                case Step.OnDestroy: OnDestroy(); break;
                default: Start(); break;
            }
        }
        catch (Exception e) { LogFailure(e, step.ToString()); }
    }

    /// <summary>A failing step is logged with its trace and does not stop the frame.</summary>
    private void Guard(Action step, string what)
    {
        try { step(); }
        catch (Exception e) { LogFailure(e, what); }
    }

    private void LogFailure(Exception e, string what) =>
        Log.Exception(e, "[Engine] " + GetType().Name + "." + what + " on '" + owner?.Path + "' failed");

    // Outside the component's own methods, which the type's annotation keeps, so that keeping them asks for nothing more.
    private static class HookScan
    {
        public static Hooks Find([DynamicallyAccessedMembers(HookMembers)] Type t)
        {
            Hooks h = Hooks.None;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            if (t.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) h |= Hooks.Update;
            if (t.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) h |= Hooks.LateUpdate;
            if (t.GetMethod(nameof(Start), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) h |= Hooks.Start;
            return h;
        }
    }
}
