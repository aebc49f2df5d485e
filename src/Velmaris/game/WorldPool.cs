using Velmaris.Engine.Physics;

namespace Velmaris.Game;

/// <summary>
/// The world's spare slabs and rings, waiting switched off under the inactive node "Pool", so that a
/// landing, a cut-off piece and a perfect ring reuse an object instead of making one, and a piece or a
/// ring at the end of its life goes back here instead of being destroyed. Frames of a run then allocate
/// nothing. Objects are handed out oldest first, so one given back is not at once handed out again while
/// others wait. Everything here lives and dies with the world.
/// </summary>
public sealed class WorldPool
{
    /// <summary>Spare boxes a run fills up to: a tower of about this height needs no new object.</summary>
    public const int RunBlocks = 240;

    /// <summary>Spare boxes made at once when a run starts; the rest follow over its first frames.</summary>
    public const int StartBlocks = 48;

    /// <summary>Spare objects made per frame while a run fills its pool.</summary>
    public const int FillPerFrame = 16;

    /// <summary>Spare rings a run starts with (rings of a few quick perfect drops overlap).</summary>
    public const int RunRings = 8;

    /// <summary>The name of a box while it waits in the pool.</summary>
    public const string ParkedName = "Block";

    private readonly SceneObject node;
    private readonly Queue<BlockView> blocks = new(RunBlocks + 16);
    private readonly Queue<RingEffect> rings = new(RunRings * 2);
    private bool roomDue;

    /// <summary>Makes the inactive node "Pool" under <paramref name="parent"/>.</summary>
    public WorldPool(SceneObject parent)
    {
        node = new SceneObject("Pool", parent);
        node.SetActive(false);
        node.ReserveChildren(RunBlocks + RunRings + 16);
    }

    /// <summary>The node the waiting objects hang under.</summary>
    public SceneObject Node => node;

    /// <summary>Boxes waiting to be used.</summary>
    public int ParkedBlocks => blocks.Count;

    /// <summary>Rings waiting to be used.</summary>
    public int ParkedRings => rings.Count;

    /// <summary>Boxes made so far (in use or waiting).</summary>
    public int BlocksMade { get; private set; }

    /// <summary>Rings made so far (in use or waiting).</summary>
    public int RingsMade { get; private set; }

    /// <summary>
    /// Makes new waiting objects until <paramref name="parkedBlocks"/> boxes and <paramref name="parkedRings"/>
    /// rings wait, but at most <paramref name="maxNew"/> objects in this call (so that a fill can be spread
    /// over frames); returns how many it made.
    /// </summary>
    public int Fill(int parkedBlocks, int parkedRings, int maxNew = int.MaxValue)
    {
        int made = 0;
        while (made < maxNew && rings.Count < parkedRings)
        {
            rings.Enqueue(MakeRing());
            made++;
        }
        while (made < maxNew && blocks.Count < parkedBlocks)
        {
            blocks.Enqueue(MakeBlock());
            made++;
        }
        return made;
    }

    /// <summary>A box named <paramref name="name"/> under <paramref name="parent"/>, placed and coloured, without collider, body or highlight.</summary>
    public BlockView TakeBlock(SceneObject parent, string name, Vector3 center, Vector2 size, float height, Color color)
    {
        BlockView? b = null;
        while (b is null && blocks.Count > 0)
        {
            var next = blocks.Dequeue();
            if (next.IsAlive) b = next;
        }
        b ??= MakeBlock();
        b.parked = false;
        b.Lease++;
        b.Owner.Name = name;
        b.Setup(center, size, height, color);
        // Joining the scene switches the renderer on; the collider, the body and the step stay off.
        b.Owner.SetParent(parent);
        return b;
    }

    /// <summary>Takes a box out of the scene into the pool; a box of another pool, a waiting or a destroyed one is left alone.</summary>
    public void Release(BlockView b)
    {
        if (b.pool != this || b.parked || !b.IsAlive || !node.IsAlive) return;
        b.Park();
        b.parked = true;
        b.Owner.Name = ParkedName;
        b.Owner.SetParent(node);
        blocks.Enqueue(b);
    }

    /// <summary>A ring under <paramref name="parent"/>, started as by <see cref="RingEffect.Spawn"/>.</summary>
    public RingEffect TakeRing(SceneObject parent, Vector3 topCenter, Vector2 size, Color color, float delay, float maxGrow)
    {
        RingEffect? r = null;
        while (r is null && rings.Count > 0)
        {
            var next = rings.Dequeue();
            if (next.IsAlive) r = next;
        }
        r ??= MakeRing();
        r.parked = false;
        r.Begin(topCenter, size, color, delay, maxGrow);
        r.Owner.SetParent(parent);
        return r;
    }

    /// <summary>
    /// Shows every waiting ring once, without colour, under <paramref name="parent"/> at <paramref name="topCenter"/>
    /// (<see cref="RingEffect.BeginHidden"/>): their meshes go to the GPU and the effect shader is compiled now,
    /// not in the frame of the first perfect drops. They are back in a few frames.
    /// </summary>
    public void ShowRingsOnce(SceneObject parent, Vector3 topCenter, Vector2 size)
    {
        for (int n = rings.Count; n > 0; n--)
        {
            var r = rings.Dequeue();
            if (!r.IsAlive) continue;
            r.parked = false;
            r.BeginHidden(topCenter, size);
            r.Owner.SetParent(parent);
        }
    }

    /// <summary>Takes a ring that has run out of the scene into the pool.</summary>
    public void Release(RingEffect r)
    {
        if (r.pool != this || r.parked || !r.IsAlive || !node.IsAlive) return;
        r.parked = true;
        r.Owner.SetParent(node);
        rings.Enqueue(r);
    }

    /// <summary>
    /// Makes room in the simulation for every waiting box to be in use at once (a tower as tall as the
    /// pool), so that the physics grows its own tables now, when the pool is filled, and not while slabs land.
    /// </summary>
    public void ReserveRoom()
    {
        // Only boxes made since the last time add to what the simulation must hold.
        if (!roomDue) return;
        roomDue = false;
        var colliders = new List<BoxCollider>(blocks.Count);
        foreach (var b in blocks)
            if (b.IsAlive && b.GetComponent<BoxCollider>() is { } c) colliders.Add(c);
        BoxCollider.ReserveRoom(colliders);
    }

    /// <summary>
    /// Destroys the meshes of the waiting rings (the world is being destroyed). A ring that never left the
    /// pool was never switched on, so its own teardown does not run; rings in use destroy theirs.
    /// </summary>
    public void DestroyMeshes()
    {
        foreach (var r in rings) r.RingMesh?.Destroy();
    }

    private BlockView MakeBlock()
    {
        // Made under the inactive node: nothing wakes up, and the body is made now, parked, so that the
        // first landing or fall of this box allocates nothing.
        var b = BlockView.Build(node, ParkedName);
        var o = b.Owner;
        var collider = o.AddComponent<BoxCollider>();
        collider.Enabled = false;
        collider.Prepare();
        o.AddComponent<Rigidbody>().Enabled = false;
        b.Enabled = false;
        b.pool = this;
        b.parked = true;
        BlocksMade++;
        roomDue = true;
        return b;
    }

    private RingEffect MakeRing()
    {
        var r = RingEffect.Build(node);
        // Shape it once, so that its mesh has all its buffers before it is first shown.
        r.Begin(Vector3.Zero, Vector2.One, Color.Clear, 0f, 0f);
        r.pool = this;
        r.parked = true;
        RingsMade++;
        return r;
    }
}
