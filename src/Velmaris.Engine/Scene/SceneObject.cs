using System.Numerics;

namespace Velmaris.Engine.Scene;

/// <summary>
/// A named object in the scene hierarchy with a local placement and components. Objects without a
/// parent are roots. Activity is inherited: an object is active in the hierarchy only when it and
/// every ancestor are active, and its components are enabled, updated and disabled accordingly.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;

    /// <summary>Creates an active object, as the last child of <paramref name="parent"/> or as a root.</summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Layer = parent?.Layer ?? 0;
        Services = parent?.Services ?? SceneGraph.Services;
        if (parent is not null && parent.IsAlive)
        {
            Parent = parent;
            parent.children.Add(this);
        }
        else SceneGraph.AddRoot(this);
    }

    /// <summary>The services of the host this object was made in.</summary>
    public ServiceSet Services { get; }

    /// <summary>The fixed English name of the object ("Canvas", "Tower", "Layer12").</summary>
    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    /// <summary>Children in sibling order (drawing and hit order for UI: later siblings are on top).</summary>
    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>Rendering/UI layer number (the UI uses 5).</summary>
    public int Layer { get; set; }

    /// <summary>False once <see cref="Destroy"/> was called on this object or an ancestor.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Marked to live for the whole run of the app.</summary>
    public bool IsPersistent { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Raised after a change of <see cref="Parent"/>, sibling order or children (the UI marks layout dirty).</summary>
    public event Action<SceneObject>? HierarchyChanged;

    /// <summary>Raised when the local placement changes.</summary>
    public event Action<SceneObject>? TransformChanged;

    /// <summary>
    /// Counts changes of the local position, rotation and scale, so that a cache of a world placement
    /// can tell whether an object on its way to the root moved without listening to each of them.
    /// </summary>
    internal int TransformVersion { get; private set; }

    /// <summary>The object's UI rect when it has one (kept by the rect itself: the UI looks it up for every object it walks).</summary>
    internal Component? UiRect;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition == value) return; localPosition = value; TransformVersion++; TransformChanged?.Invoke(this); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { if (localRotation == value) return; localRotation = value; TransformVersion++; TransformChanged?.Invoke(this); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale == value) return; localScale = value; TransformVersion++; TransformChanged?.Invoke(this); }
    }

    /// <summary>The local placement as a matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix through every ancestor.</summary>
    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>World position; setting it moves the object so that it lands there.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation => Parent is null ? localRotation : localRotation * Parent.Rotation;

    /// <summary>Marks the object to live for the whole run of the app.</summary>
    public void KeepAlive() => IsPersistent = true;

    /// <summary>Switches the object on or off; components below it are enabled or disabled in hierarchy order.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || !IsAlive) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) PropagateActivity(after);
    }

    // Copies of the lists being walked, stacked for nested walks: callbacks may add or remove components
    // and children, and switching pooled objects on and off must not allocate a copy each time.
    [ThreadStatic] private static List<Component>? walkComponentsOfThread;
    [ThreadStatic] private static List<SceneObject>? walkChildrenOfThread;
    private static List<Component> walkComponents => walkComponentsOfThread ??= new(256);
    private static List<SceneObject> walkChildren => walkChildrenOfThread ??= new(256);

    private void PropagateActivity(bool nowActive)
    {
        int start = walkComponents.Count;
        walkComponents.AddRange(components);
        int end = walkComponents.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                if (!IsAlive) return;
                var c = walkComponents[i];
                if (nowActive) c.OnHierarchyActivated(); else c.OnHierarchyDeactivated();
            }
        }
        finally { walkComponents.RemoveRange(start, walkComponents.Count - start); }

        start = walkChildren.Count;
        walkChildren.AddRange(children);
        end = walkChildren.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var k = walkChildren[i];
                if (k.activeSelf && k.IsAlive && k.Parent == this) k.PropagateActivity(nowActive);
            }
        }
        finally { walkChildren.RemoveRange(start, walkChildren.Count - start); }
    }

    /// <summary>
    /// Makes room for <paramref name="capacity"/> children, so that an object that gains many children one
    /// at a time (a tower of slabs) does not grow its list while frames are running.
    /// </summary>
    public void ReserveChildren(int capacity)
    {
        if (children.Capacity < capacity) children.Capacity = capacity;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: a root) as its last child, keeping the
    /// local placement. Activity changes that follow are applied to the components.
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent || !IsAlive) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of itself or of its own descendant.");
        bool before = ActiveInHierarchy;
        var old = Parent;
        if (old is null) SceneGraph.RemoveRoot(this); else old.children.Remove(this);
        Parent = parent;
        if (parent is null) SceneGraph.AddRoot(this); else parent.children.Add(this);
        bool after = ActiveInHierarchy;
        if (before != after) PropagateActivity(after);
        old?.HierarchyChanged?.Invoke(old);
        parent?.HierarchyChanged?.Invoke(parent);
        HierarchyChanged?.Invoke(this);
    }

    /// <summary>Position among the siblings (roots: among the roots).</summary>
    public int SiblingIndex
    {
        get => Parent is null ? SceneGraph.RootIndex(this) : Parent.children.IndexOf(this);
        set
        {
            if (Parent is null) return;
            var list = Parent.children;
            int cur = list.IndexOf(this);
            int target = Math.Clamp(value, 0, list.Count - 1);
            if (cur == target) return;
            list.RemoveAt(cur);
            list.Insert(target, this);
            Parent.HierarchyChanged?.Invoke(Parent);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Adds a component; it is created at once and, when the object is active, enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that need constructor arguments).</summary>
    public T Attach<T>(T component) where T : Component
    {
        if (!IsAlive) throw new InvalidOperationException("Cannot add a component to a destroyed object '" + Name + "'.");
        component.Bind(this);
        components.Add(component);
        if (ActiveInHierarchy) component.OnHierarchyActivated();
        return component;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The first component of type <typeparamref name="T"/> (classes or interfaces), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var k in children)
        {
            var found = k.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object and below it to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && c.IsAlive) into.Add(t);
        foreach (var k in children) k.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The descendant at the slash-separated <paramref name="path"/> of names ("Safe/BestPill/Text"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var k in cur.children)
                if (k.IsAlive && k.Name == part) { next = k; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>The object at <paramref name="path"/> from a root ("App/Canvas/Screens"), or null.</summary>
    public static SceneObject? FindPath(string path) => SceneGraph.FindPath(path);

    /// <summary>
    /// Destroys <paramref name="obj"/> and everything below it: at once it reports <see cref="IsAlive"/>
    /// false and stops being updated; its components are disabled and destroyed at the end of the frame,
    /// or after <paramref name="delaySeconds"/> of scaled game time.
    /// </summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        if (delaySeconds > 0f) SceneGraph.DestroyLater(obj, delaySeconds);
        else obj.MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        if (!IsAlive) return;
        IsAlive = false;
        foreach (var c in components) c.MarkDestroyed();
        foreach (var k in children) k.MarkDestroyed();
        SceneGraph.QueueDestroy(this);
    }

    /// <summary>Runs the teardown of an object already marked destroyed (end of frame).</summary>
    internal void Teardown(bool wasActive)
    {
        var comps = components.ToArray();
        foreach (var c in comps) c.Teardown(wasActive);
        foreach (var k in children.ToArray()) k.Teardown(wasActive && k.activeSelf);
        components.Clear();
    }

    /// <summary>Unlinks a destroyed object from its parent or the roots.</summary>
    internal void Unlink()
    {
        if (Parent is null) SceneGraph.RemoveRoot(this);
        else
        {
            var p = Parent;
            p.children.Remove(this);
            Parent = null;
            p.HierarchyChanged?.Invoke(p);
        }
    }

    /// <summary>Full path of names from the root, for messages.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;

    internal void BroadcastApplication(bool isPause, bool value)
    {
        foreach (var c in components.ToArray())
            if (c.IsAlive && c.IsAwake)
            {
                if (isPause) c.InvokeApplicationPause(value); else c.InvokeApplicationFocus(value);
            }
        foreach (var k in children.ToArray()) k.BroadcastApplication(isPause, value);
    }
}
