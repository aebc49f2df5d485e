using Velmaris.Engine.Render;

namespace Velmaris.Game;

/// <summary>
/// The lower part of a finished tower that is taller than the pool can show as slabs: layers 0 … <see cref="Layers"/> − 1
/// drawn from their places, footprints and colours in meshes of <see cref="ChunkLayers"/> layers each, with no
/// slab object, box or collider behind them. Shown when the view takes in the whole tower (the result, the
/// showcase) and hidden when the next run clears the tower; the meshes are kept for the world and written
/// again in place, so a tower no taller than one shown before allocates nothing. They shade, fog and smooth
/// their edges as the slabs drawn one by one do (see <see cref="TowerBatches"/>).
/// </summary>
internal sealed class LowerTower
{
    /// <summary>Layers in one mesh (6,144 vertices).</summary>
    public const int ChunkLayers = 256;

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

    /// <summary>Meshes under <paramref name="towerRoot"/>, in its space.</summary>
    public LowerTower(SceneObject towerRoot)
    {
        parent = towerRoot;
        meshes = towerRoot.Services.Get<MeshFactory>();
    }

    /// <summary>Layers drawn here (from the bottom); 0 while hidden.</summary>
    public int Layers { get; private set; }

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
        int need = (count + ChunkLayers - 1) / ChunkLayers;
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

    private void Write(Chunk chunk, int c)
    {
        var layers = source!;
        int count = Layers;
        int first = c * ChunkLayers;
        for (int k = 0; k < ChunkLayers; k++)
        {
            int i = first + k;
            int v0 = k * TowerBatches.VerticesPerSlab;
            if (i >= count)
            {
                // Past the tower's lower part: the slab's triangles collapse onto one point and draw nothing.
                Array.Fill(chunk.Positions, layers[count - 1].Center, v0, TowerBatches.VerticesPerSlab);
                continue;
            }
            var flush = i > 0 ? BlockView.FlushWith(layers[i].Center, layers[i].Size, layers[i - 1].Center, layers[i - 1].Size) : Vector4.Zero;
            TowerBatches.WriteSlab(meshes, chunk.Positions, chunk.Colors, chunk.UVs, v0, layers[i].Center, layers[i].Size,
                StackGame.SlabHeight, colors!.LayerColor(i), flush);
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
