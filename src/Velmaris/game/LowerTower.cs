using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// The lower part of a finished tower that is taller than the pool can show as slabs: layers 0 … <see cref="Layers"/> − 1
/// drawn from their places, footprints and colours in meshes of <see cref="ChunkLayers"/> boxes each, with no
/// slab object, box or collider behind them. Shown when the view takes in the whole tower (the result, the
/// showcase) and hidden when the next run clears the tower; the meshes are kept for the world and written
/// again in place, so a tower no taller than one shown before allocates nothing. They shade, fog and smooth
/// their edges as the slabs drawn one by one do (see <see cref="TowerBatches"/>).
/// <para>
/// Seen whole, a tower of more than <see cref="MostLayersAlone"/> layers has layers thinner than a pixel, and a
/// footprint a pixel or two wide: there, consecutive layers share a box, at most <see cref="MostBoxesMerged"/> boxes in
/// all, each as wide as its widest layer and in their mean colour, so that the GL is given a bounded number of
/// triangles (one box a layer, a software GL held several megabytes of binned triangles for every 1,000 layers
/// in the frame).
/// </para>
/// </summary>
internal sealed class LowerTower
{
    /// <summary>Boxes in one mesh (6,144 vertices).</summary>
    public const int ChunkLayers = 256;

    /// <summary>Layers up to which every layer is a box of its own.</summary>
    public const int MostLayersAlone = 1024;

    /// <summary>Boxes a taller lower part is drawn as, at most.</summary>
    public const int MostBoxesMerged = 512;

    /// <summary>Meshes of the tallest tower the world plans for.</summary>
    public const int MostChunks = (TowerView.PlannedLayers + ChunkLayers - 1) / ChunkLayers;

    private const int Vertices = ChunkLayers * TowerBatches.VerticesPerSlab;

    private sealed class Chunk
    {
        public readonly MeshRenderer Renderer;
        public readonly Mesh Mesh = new("LowerTower");
        public readonly Vector3[] Positions = new Vector3[Vertices];
        public readonly Vector2[] UVs = new Vector2[Vertices];
        public readonly Color[] Colors = new Color[Vertices];

        public Chunk(SceneObject parent, int index, MeshFactory meshes, Vector3[] normals, int[] triangles)
        {
            Renderer = TowerBatches.MergedRenderer(parent, "LowerTower" + index, meshes);
            Mesh.SetVertices(Positions);
            Mesh.SetNormals(normals);
            Mesh.SetUVs(UVs);
            Mesh.SetColors(Colors);
            Mesh.SetTriangles(triangles);
            Renderer.Mesh = Mesh;
        }
    }

    private readonly SceneObject parent;
    private readonly MeshFactory meshes;
    private readonly List<Chunk> chunks = new(MostChunks);
    // The same in every chunk: made with the first one.
    private Vector3[]? normals;
    private int[]? triangles;
    // What Show was given, and the next mesh to write (−1: none).
    private LayerRect[]? source;
    private SkinPalette? colors;
    private int next = -1;
    // The first layer of each box, and one past the last box's layers (made once, for the tallest tower).
    private readonly int[] boxStart = new int[TowerView.PlannedLayers + 1];

    /// <summary>Meshes under <paramref name="towerRoot"/>, in its space.</summary>
    public LowerTower(SceneObject towerRoot)
    {
        parent = towerRoot;
        meshes = towerRoot.Services.Get<MeshFactory>();
    }

    /// <summary>Layers drawn here (from the bottom); 0 while hidden.</summary>
    public int Layers { get; private set; }

    /// <summary>Boxes the layers are drawn as (as many as the layers up to <see cref="MostLayersAlone"/>).</summary>
    public int Boxes { get; private set; }

    /// <summary>The first layer of box <paramref name="box"/> (0 … <see cref="Boxes"/>; the last gives <see cref="Layers"/>).</summary>
    public int FirstLayerOf(int box) => boxStart[Math.Clamp(box, 0, Boxes)];

    /// <summary>Meshes drawn now.</summary>
    public int Drawn
    {
        get
        {
            int n = 0;
            foreach (var c in chunks) if (c.Renderer.Enabled) n++;
            return n;
        }
    }

    /// <summary>
    /// Draws layers 0 … <paramref name="count"/> − 1 of <paramref name="layers"/> in the colours of
    /// <paramref name="palette"/> (again, when shown: a new skin). The meshes are made now; they are written
    /// over the next frames (<see cref="Step"/>), the top one first, <see cref="ChunksPerFrame"/> a frame, while
    /// the view zooms out to them.
    /// </summary>
    public void Show(LayerRect[] layers, int count, SkinPalette palette)
    {
        count = Math.Min(count, Math.Min(layers.Length, TowerView.PlannedLayers));
        Boxes = Merge(count);
        int need = (Boxes + ChunkLayers - 1) / ChunkLayers;
        while (chunks.Count < need) chunks.Add(MakeChunk(chunks.Count));
        for (int c = need; c < chunks.Count; c++) chunks[c].Renderer.Enabled = false;
        source = layers;
        colors = palette;
        Layers = count;
        next = need - 1;
    }

    /// <summary>Meshes written a frame: a tower of 5,000 layers takes five frames, about 2 ms each.</summary>
    public const int ChunksPerFrame = 4;

    /// <summary>True while meshes wait to be written.</summary>
    public bool Writing => next >= 0;

    /// <summary>Writes up to <see cref="ChunksPerFrame"/> of the meshes still to be written (once a frame).</summary>
    public void Step()
    {
        for (int n = 0; n < ChunksPerFrame && next >= 0; n++) Write(chunks[next], next--);
    }

    /// <summary>
    /// Splits layers 0 … <paramref name="count"/> − 1 into boxes (<see cref="boxStart"/>): one a layer up to
    /// <see cref="MostLayersAlone"/> layers, else runs of equally many layers, at most <see cref="MostBoxesMerged"/>
    /// boxes. Returns the boxes.
    /// </summary>
    private int Merge(int count)
    {
        int each = count <= MostLayersAlone ? 1 : (count + MostBoxesMerged - 1) / MostBoxesMerged;
        int boxes = 0;
        for (int i = 0; i < count; i += each) boxStart[boxes++] = i;
        boxStart[boxes] = count;
        return boxes;
    }

    /// <summary>The footprint that covers every layer of box <paramref name="b"/>: its centre (at the box's middle height) and size.</summary>
    private void BoxRect(int b, out Vector3 center, out Vector2 size)
    {
        var layers = source!;
        int first = boxStart[b], end = boxStart[b + 1];
        var l = layers[first];
        float x0 = l.Center.X - l.Size.X / 2, x1 = l.Center.X + l.Size.X / 2, z0 = l.Center.Z - l.Size.Y / 2, z1 = l.Center.Z + l.Size.Y / 2;
        for (int i = first + 1; i < end; i++)
        {
            l = layers[i];
            x0 = MathF.Min(x0, l.Center.X - l.Size.X / 2); x1 = MathF.Max(x1, l.Center.X + l.Size.X / 2);
            z0 = MathF.Min(z0, l.Center.Z - l.Size.Y / 2); z1 = MathF.Max(z1, l.Center.Z + l.Size.Y / 2);
        }
        float y = (layers[first].Center.Y + layers[end - 1].Center.Y) * 0.5f;
        center = new Vector3((x0 + x1) * 0.5f, y, (z0 + z1) * 0.5f);
        size = new Vector2(x1 - x0, z1 - z0);
    }

    /// <summary>The mean colour of layers <paramref name="first"/> … + <paramref name="n"/> − 1: a box's pixels show them all at once.</summary>
    private Color MeanColor(int first, int n)
    {
        if (n == 1) return colors!.LayerColor(first);
        float r = 0f, g = 0f, b = 0f;
        for (int i = first; i < first + n; i++)
        {
            var c = colors!.LayerColor(i);
            r += c.R; g += c.G; b += c.B;
        }
        return new Color(r / n, g / n, b / n, 1f);
    }

    private void Write(Chunk chunk, int c)
    {
        var layers = source!;
        int first = c * ChunkLayers;
        for (int k = 0; k < ChunkLayers; k++)
        {
            int b = first + k;
            int v0 = k * TowerBatches.VerticesPerSlab;
            if (b >= Boxes)
            {
                // Past the tower's lower part: the box's triangles collapse onto one point and draw nothing.
                Array.Fill(chunk.Positions, layers[Layers - 1].Center, v0, TowerBatches.VerticesPerSlab);
                continue;
            }
            int i = boxStart[b], n = boxStart[b + 1] - i;
            BoxRect(b, out var center, out var size);
            var flush = Vector4.Zero;
            if (b > 0)
            {
                BoxRect(b - 1, out var below, out var belowSize);
                flush = BlockView.FlushWith(center, size, below, belowSize);
            }
            TowerBatches.WriteSlab(meshes, chunk.Positions, chunk.Colors, chunk.UVs, v0, center, size,
                StackGame.SlabHeight * n, MeanColor(i, n), flush);
        }
        chunk.Mesh.SetVertices(chunk.Positions);
        chunk.Mesh.SetColors(chunk.Colors);
        chunk.Mesh.SetUVs(chunk.UVs);
        chunk.Mesh.RecalculateBounds();
        chunk.Renderer.Enabled = true;
    }

    /// <summary>Draws nothing (the tower is cleared).</summary>
    public void Hide()
    {
        next = -1;
        if (Layers == 0) return;
        foreach (var c in chunks) c.Renderer.Enabled = false;
        Layers = 0;
        Boxes = 0;
    }

    /// <summary>Frees the meshes (the world is going away).</summary>
    public void DestroyMeshes()
    {
        foreach (var c in chunks) c.Mesh.Destroy();
    }

    private Chunk MakeChunk(int index)
    {
        if (normals is null || triangles is null)
        {
            normals = new Vector3[Vertices];
            triangles = new int[ChunkLayers * TowerBatches.IndicesPerSlab];
            TowerBatches.FillSlabs(meshes, normals, triangles, ChunkLayers);
        }
        return new Chunk(parent, index, meshes, normals, triangles);
    }
}
