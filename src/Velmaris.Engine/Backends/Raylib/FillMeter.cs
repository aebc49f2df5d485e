namespace Velmaris.Engine.Backends.Raylib;

/// <summary>
/// Counts how much the GL fills: the samples that pass the depth test in the world's pass and in the
/// UI's pass, in full screens (a sample count divided by the samples per pixel and by the screen's
/// pixels). Off unless switched on (the environment variable <c>VELMARIS_FILL=1</c>, or by the program),
/// because reading the counts back costs the frame a little. Results arrive a few frames late; each is
/// added once, to the totals that <see cref="Take"/> hands out.
/// </summary>
public static class FillMeter
{
    /// <summary>Whether the passes are counted.</summary>
    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable("VELMARIS_FILL") == "1";

    private static double world, ui;
    private static int worldPasses, uiPasses;

    internal static void AddWorld(double screens, bool countsPass = true) { world += screens; if (countsPass) worldPasses++; }
    internal static void AddUi(double screens) { ui += screens; uiPasses++; }

    /// <summary>The fill counted since the last call, in full screens, and the passes it covers.</summary>
    public static void Take(out double worldScreens, out int worldCount, out double uiScreens, out int uiCount)
    {
        worldScreens = world; worldCount = worldPasses;
        uiScreens = ui; uiCount = uiPasses;
        world = ui = 0;
        worldPasses = uiPasses = 0;
    }
}

/// <summary>A ring of occlusion queries around one pass a frame, read back when their results are in.</summary>
internal sealed unsafe class PassQuery
{
    private const int Ring = 4;
    private readonly uint[] ids = new uint[Ring];
    private readonly double[] perScreen = new double[Ring];
    private readonly bool[] pending = new bool[Ring];
    private readonly bool[] passes = new bool[Ring];
    private readonly bool world, countsPass;
    private int next;
    private bool made, open;

    /// <summary>A meter of the world's or the UI's pass; one that does not count as a pass adds to the pass it is part of.</summary>
    public PassQuery(bool world, bool countsPass = true)
    {
        this.world = world;
        this.countsPass = countsPass;
    }

    /// <summary>
    /// Starts counting a pass of <paramref name="width"/> × <paramref name="height"/> pixels; <paramref name="alone"/>
    /// makes a meter that is part of another pass count as a pass this time (the other did not run).
    /// </summary>
    public void Begin(int width, int height, int samples, bool alone = false)
    {
        if (!FillMeter.Enabled || !GlCalls.Ready || width <= 0 || height <= 0) return;
        if (!made)
        {
            fixed (uint* p = ids) GlCalls.GenQueries(Ring, p);
            made = true;
        }
        Collect();
        if (pending[next]) return; // all four still out: skip this frame's count
        GlCalls.BeginQuery(GlCalls.SamplesPassed, ids[next]);
        perScreen[next] = (double)width * height * Math.Max(1, samples);
        passes[next] = countsPass || alone;
        open = true;
    }

    public void End()
    {
        if (!open) return;
        GlCalls.EndQuery(GlCalls.SamplesPassed);
        pending[next] = true;
        next = (next + 1) % Ring;
        open = false;
    }

    private void Collect()
    {
        for (int i = 0; i < Ring; i++)
        {
            if (!pending[i]) continue;
            uint ready = 0;
            GlCalls.GetQueryObjectuiv(ids[i], GlCalls.QueryResultAvailable, &ready);
            if (ready == 0) continue;
            uint n = 0;
            GlCalls.GetQueryObjectuiv(ids[i], GlCalls.QueryResult, &n);
            pending[i] = false;
            if (world) FillMeter.AddWorld(n / perScreen[i], passes[i]);
            else FillMeter.AddUi(n / perScreen[i]);
        }
    }
}
