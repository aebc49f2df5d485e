using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// Draws the settled part of the tower in runs of <see cref="RunLayers"/> layers, one mesh a run, instead
/// of one draw a slab: a tower seen whole (the result card frames all of it) costs a few draws, where a
/// software GL pays each draw's set-up on the main thread.
/// <para>
/// A run is merged once all its layers are in the scene and none of its slabs is highlighted; during
/// play the two top layers never are (the top is the next drop's target and flashes). The slabs of a merged run are
/// not drawn on their own. When a slab of a run changes (it leaves the scene, the pool gives it another
/// role, its colour or highlight changes), its run is drawn slab by slab again until it can be merged
/// anew. The merged mesh carries each slab's colour in its vertices and the slabs' places in the
/// tower's own space, so that it shades and fogs as the slabs do.
/// </para>
/// Runs are kept in <see cref="Slots"/> slots, made ahead (<see cref="Prepare"/>) or when first needed,
/// and reused, so that merging allocates nothing once they exist; runs beyond them stay slab by slab.
/// </summary>
internal sealed class TowerBatches
{
    public const int RunLayers = 16;
    /// <summary>Runs merged at most at once: towers of 512 layers seen whole.</summary>
    public const int Slots = 32;
    /// <summary>Layers at the top that are not merged during play.</summary>
    public const int TopLayersLeft = 2;

    internal const int VerticesPerSlab = 24, IndicesPerSlab = 36;

    private sealed class Run
    {
        public readonly SceneObject Object;
        public readonly MeshRenderer Renderer;
        public readonly Mesh Mesh = new("TowerRun");
        public readonly Vector3[] Vertices = new Vector3[RunLayers * VerticesPerSlab];
        public readonly Vector3[] Normals = new Vector3[RunLayers * VerticesPerSlab];
        public readonly Vector2[] UVs = new Vector2[RunLayers * VerticesPerSlab];
        public readonly Color[] Colors = new Color[RunLayers * VerticesPerSlab];
        public readonly BlockView[] Slabs = new BlockView[RunLayers];
        public readonly int[] Leases = new int[RunLayers];
        public readonly Color[] SlabColors = new Color[RunLayers];
        /// <summary>The run's number (its first layer / <see cref="RunLayers"/>), −1 when the slot is free.</summary>
        public int Number = -1;

        public Run(SceneObject parent, int slot, MeshFactory meshes)
        {
            Renderer = MergedRenderer(parent, "TowerRun" + slot, meshes);
            Object = Renderer.Owner;
            var triangles = new int[RunLayers * IndicesPerSlab];
            FillSlabs(meshes, Normals, triangles, RunLayers);
            Mesh.SetVertices(Vertices);
            Mesh.SetNormals(Normals);
            Mesh.SetUVs(UVs);
            Mesh.SetColors(Colors);
            Mesh.SetTriangles(triangles);
        }
    }

    private readonly SceneObject parent;
    private readonly MeshFactory meshes;
    private readonly Run?[] slots = new Run?[Slots];
    private readonly bool merges;

    /// <summary>Runs under <paramref name="towerRoot"/>, in its space.</summary>
    public TowerBatches(SceneObject towerRoot)
    {
        parent = towerRoot;
        meshes = towerRoot.Services.Get<MeshFactory>();
        // The flat colour shader that stands in for the slabs' own takes no colour from the vertices.
        merges = meshes.BlockMaterial.Shader.Name != MeshFactory.UnlitColorName;
    }

    /// <summary>When off, every slab is drawn on its own (tests compare the two pictures).</summary>
    public bool Merging { get; set; } = true;

    /// <summary>Runs merged now.</summary>
    public int Merged
    {
        get
        {
            int n = 0;
            foreach (var r in slots) if (r is not null && r.Number >= 0) n++;
            return n;
        }
    }

    /// <summary>
    /// Merges the runs that can be and splits those that no longer can. <paramref name="tower"/> holds the
    /// slabs in the scene, bottom first, entry i being layer <paramref name="firstShown"/> + i, of a tower
    /// of <paramref name="layers"/> layers, of which the <paramref name="topLeft"/> top ones stay alone.
    /// </summary>
    public void Update(IReadOnlyList<BlockView> tower, int firstShown, int layers, int topLeft)
    {
        if (!merges) return;
        if (!Merging) { SplitAll(); return; }
        int settledEnd = Math.Min(layers - topLeft, firstShown + tower.Count);
        // Split what changed first, which frees slots for what can be merged.
        foreach (var r in slots)
            if (r is not null && r.Number >= 0 && !Holds(r, tower, firstShown, settledEnd)) Split(r);
        int firstRun = (firstShown + RunLayers - 1) / RunLayers;
        for (int n = firstRun; (n + 1) * RunLayers <= settledEnd; n++)
        {
            if (IsMerged(n) || !CanMerge(n, tower, firstShown)) continue;
            var slot = FreeSlot();
            if (slot is null) break;
            Merge(slot, n, tower, firstShown);
        }
    }

    /// <summary>Makes up to <paramref name="maxNew"/> of the slots not made yet (spread over a run's first frames); returns how many it made.</summary>
    public int Prepare(int maxNew)
    {
        int made = 0;
        for (int i = 0; i < slots.Length && made < maxNew; i++)
            if (slots[i] is null) { slots[i] = new Run(parent, i, meshes); made++; }
        return made;
    }

    /// <summary>Frees the runs' meshes (the world is going away).</summary>
    public void DestroyMeshes()
    {
        foreach (var r in slots) r?.Mesh.Destroy();
    }

    /// <summary>Draws every slab on its own again (before the tower is cleared).</summary>
    public void SplitAll()
    {
        foreach (var r in slots)
            if (r is not null && r.Number >= 0) Split(r);
    }

    private bool IsMerged(int number)
    {
        foreach (var r in slots) if (r is not null && r.Number == number) return true;
        return false;
    }

    private Run? FreeSlot()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            var r = slots[i];
            if (r is null) return slots[i] = new Run(parent, i, meshes);
            if (r.Number < 0) return r;
        }
        return null;
    }

    private static bool Still(BlockView b) => b.InUse && b.FlashAmount <= 0f;

    private static bool CanMerge(int number, IReadOnlyList<BlockView> tower, int firstShown)
    {
        int from = number * RunLayers - firstShown;
        for (int k = 0; k < RunLayers; k++)
            if (!Still(tower[from + k])) return false;
        return true;
    }

    /// <summary>Whether the run's slabs are still in their layers, unchanged, still and below the top.</summary>
    private static bool Holds(Run r, IReadOnlyList<BlockView> tower, int firstShown, int settledEnd)
    {
        int first = r.Number * RunLayers;
        if (first < firstShown || first + RunLayers > settledEnd) return false;
        for (int k = 0; k < RunLayers; k++)
        {
            var b = tower[first - firstShown + k];
            if (b != r.Slabs[k] || b.Lease != r.Leases[k] || !Still(b) || b.Color != r.SlabColors[k]) return false;
        }
        return true;
    }

    private void Merge(Run r, int number, IReadOnlyList<BlockView> tower, int firstShown)
    {
        int from = number * RunLayers - firstShown;
        for (int k = 0; k < RunLayers; k++)
        {
            var b = tower[from + k];
            // Bottom slab first: the camera looks down, so the mesh is drawn far to near, and each slab's
            // smoothed outline lies over the slabs below it, as slabs drawn one by one are.
            WriteSlab(meshes, r.Vertices, r.Colors, r.UVs, k * VerticesPerSlab, b.Center, b.Size, b.Height, b.Color, b.FlushSides);
            r.Slabs[k] = b;
            r.Leases[k] = b.Lease;
            r.SlabColors[k] = b.Color;
            if (b.Renderer is { } own) own.Enabled = false;
        }
        r.Mesh.SetVertices(r.Vertices);
        r.Mesh.SetColors(r.Colors);
        r.Mesh.SetUVs(r.UVs);
        r.Mesh.RecalculateBounds();
        r.Renderer.Mesh = r.Mesh;
        r.Renderer.Enabled = true;
        r.Number = number;
    }

    /// <summary>
    /// Writes one slab's 24 vertices from <paramref name="v0"/> on, as the slab draws itself: its place in the
    /// tower's space, its colour (the alpha marks an upright face standing flush on the slab below, see
    /// <see cref="BlockView.FlushSides"/>) and each face's extent, from which the slab shader smooths the edges.
    /// </summary>
    internal static void WriteSlab(MeshFactory meshes, Vector3[] vertices, Color[] colors, Vector2[] uvs, int v0,
        Vector3 center, Vector2 size, float height, Color c, Vector4 flush)
    {
        var cube = meshes.Cube.Vertices;
        var normals = meshes.Cube.Normals;
        var scale = new Vector3(MathF.Max(size.X, 0.001f), height, MathF.Max(size.Y, 0.001f));
        for (int i = 0; i < VerticesPerSlab; i++)
        {
            vertices[v0 + i] = center + cube[i] * scale;
            colors[v0 + i] = new Color(c.R, c.G, c.B, BlockView.IsFlush(flush, normals[i]) ? 0f : 1f);
            var (a, side) = MeshFactory.FaceAxes(normals[i]);
            uvs[v0 + i] = new Vector2(Vector3.Dot(a, scale), MathF.Abs(Vector3.Dot(side, scale)));
        }
    }

    /// <summary>The normals and triangle indices of <paramref name="slabs"/> cubes one after the other, into <paramref name="normals"/> and <paramref name="triangles"/>.</summary>
    internal static void FillSlabs(MeshFactory meshes, Vector3[] normals, int[] triangles, int slabs)
    {
        var cube = meshes.Cube;
        for (int k = 0; k < slabs; k++)
        {
            cube.Normals.AsSpan().CopyTo(normals.AsSpan(k * VerticesPerSlab, VerticesPerSlab));
            for (int i = 0; i < IndicesPerSlab; i++) triangles[k * IndicesPerSlab + i] = cube.Triangles[i] + k * VerticesPerSlab;
        }
    }

    /// <summary>A renderer of merged slabs under <paramref name="parent"/>: the slab material, white and without highlight (the colours are the vertices').</summary>
    internal static MeshRenderer MergedRenderer(SceneObject parent, string name, MeshFactory meshes)
    {
        var o = new SceneObject(name, parent);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Material = meshes.BlockMaterial;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        var block = new MaterialPropertyBlock();
        block.SetColor(BlockView.ColorId, Color.White);
        block.SetFloat(BlockView.FlashId, 0f);
        block.SetVector(BlockView.FlushId, Vector4.Zero);
        renderer.SetPropertyBlock(block);
        renderer.Enabled = false;
        return renderer;
    }

    private static void Split(Run r)
    {
        for (int k = 0; k < RunLayers; k++)
        {
            var b = r.Slabs[k];
            // A slab the pool has handed out again is drawn by its new role already.
            if (b is not null && b.InUse && b.Lease == r.Leases[k] && b.Renderer is { } own) own.Enabled = true;
            r.Slabs[k] = null!;
        }
        r.Renderer.Enabled = false;
        r.Number = -1;
    }
}
