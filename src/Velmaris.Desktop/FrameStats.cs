using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmaris.Engine;
using Velmaris.Engine.Platform;

namespace Velmaris.Desktop;

/// <summary>
/// Frame and start-up figures for `--stats`: per-frame phase times grouped by what the frames show,
/// allocated bytes and collections per frame after warm-up, start-up milestones and peak working set.
/// Recording a frame allocates nothing once the series have grown.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames of each scene that are not measured (JIT, first uploads, first layouts).</summary>
    public const int WarmupFrames = 30;

    /// <summary>The frame budget at 60 fps, in milliseconds; measured frames above it are counted.</summary>
    public const double BudgetMs = 1000.0 / 60.0;

    private sealed class Series
    {
        public readonly List<double> Update = new(4096), Layout = new(4096), Draw = new(4096), UiDraw = new(4096), Frame = new(4096);
        public long Allocated;
        public int Gen0, Gen1, Gen2;
        public int Seen;
        /// <summary>The scene's first frame (its screen shown, often built), in milliseconds.</summary>
        public double FirstFrameMs;
        /// <summary>The first frame's update, layout and draw submission, in milliseconds.</summary>
        public double FirstUpdateMs, FirstLayoutMs, FirstDrawMs;
        /// <summary>The slowest warm-up frame after the first, in milliseconds.</summary>
        public double WarmupMaxMs;
        public int OverBudget;
        /// <summary>Measured frames that allocated anything (a slab placed, a screen's text changed).</summary>
        public int Allocating;
        /// <summary>Measured frames whose UI geometry was built again (something drawn in the UI changed).</summary>
        public int UiBuilt;
        /// <summary>Fill of the world's and the UI's passes in full screens, summed, with the passes counted (when the fill meter is on).</summary>
        public double FillWorld, FillUi;
        public int FillWorldPasses, FillUiPasses;
    }

    private readonly Dictionary<string, Series> series = new();
    private long lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    private int lastGen0 = GC.CollectionCount(0), lastGen1 = GC.CollectionCount(1), lastGen2 = GC.CollectionCount(2);
    private long peakWorkingSet;
    private int frames;

    public void Record(EngineHost host)
    {
        frames++;
        if (frames == 1) Milestones.Mark("first-frame");
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        if (!series.TryGetValue(Milestones.Scene, out var s))
        {
            s = new Series();
            series[Milestones.Scene] = s;
        }
        var t = host.LastFrame;
        if (++s.Seen == 1)
        {
            s.FirstFrameMs = t.Frame * 1000;
            s.FirstUpdateMs = t.Update * 1000;
            s.FirstLayoutMs = t.Layout * 1000;
            s.FirstDrawMs = t.Draw * 1000;
        }
        else if (s.Seen <= WarmupFrames) s.WarmupMaxMs = Math.Max(s.WarmupMaxMs, t.Frame * 1000);
        else
        {
            if (t.Frame * 1000 > BudgetMs) s.OverBudget++;
            s.Update.Add(t.Update * 1000);
            s.Layout.Add(t.Layout * 1000);
            s.Draw.Add(t.Draw * 1000);
            s.UiDraw.Add(t.UiDraw * 1000);
            if (!Engine.UI.UiSystem.Stats.Retained) s.UiBuilt++;
            s.Frame.Add(t.Frame * 1000);
            s.Allocated += alloc - lastAllocated;
            if (alloc != lastAllocated) s.Allocating++;
            s.Gen0 += g0 - lastGen0;
            s.Gen1 += g1 - lastGen1;
            s.Gen2 += g2 - lastGen2;
        }
        if (Engine.Backends.Raylib.FillMeter.Enabled)
        {
            Engine.Backends.Raylib.FillMeter.Take(out double fw, out int nw, out double fu, out int nu);
            s.FillWorld += fw; s.FillWorldPasses += nw;
            s.FillUi += fu; s.FillUiPasses += nu;
        }
        if ((frames & 63) == 0) SampleMemory();
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        lastGen0 = g0; lastGen1 = g1; lastGen2 = g2;
    }

    private void SampleMemory()
    {
        using var p = Process.GetCurrentProcess();
        peakWorkingSet = Math.Max(peakWorkingSet, Math.Max(p.PeakWorkingSet64, p.WorkingSet64));
    }

    public void Write(string path)
    {
        SampleMemory();
        var root = new JsonObject
        {
            ["frames"] = frames,
            ["startup_ms"] = ToJson(Milestones.Marks),
            ["peak_working_set_mb"] = Math.Round(peakWorkingSet / (1024.0 * 1024.0), 1),
            ["gc_heap_mb"] = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0), 1),
            ["gc_committed_mb"] = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0), 1),
        };
        var scenes = new JsonObject();
        foreach (var (name, s) in series)
        {
            int n = s.Frame.Count;
            scenes[name] = new JsonObject
            {
                ["measured_frames"] = n,
                ["first_frame_ms"] = Math.Round(s.FirstFrameMs, 3),
                ["first_frame_phases_ms"] = new JsonObject
                {
                    ["update"] = Math.Round(s.FirstUpdateMs, 3),
                    ["layout"] = Math.Round(s.FirstLayoutMs, 3),
                    ["draw"] = Math.Round(s.FirstDrawMs, 3),
                },
                ["warmup_max_ms"] = Math.Round(s.WarmupMaxMs, 3),
                ["frames_over_16_7_ms"] = s.OverBudget,
                ["update_ms"] = Percentiles(s.Update),
                ["layout_ms"] = Percentiles(s.Layout),
                ["draw_ms"] = Percentiles(s.Draw),
                ["ui_draw_ms"] = Percentiles(s.UiDraw),
                ["ui_built_frames"] = s.UiBuilt,
                ["frame_ms"] = Percentiles(s.Frame),
                ["allocated_bytes_per_frame"] = n == 0 ? 0 : Math.Round((double)s.Allocated / n, 1),
                ["frames_with_allocation"] = s.Allocating,
                ["fill_screens"] = s.FillWorldPasses + s.FillUiPasses == 0 ? null : new JsonObject
                {
                    ["world"] = s.FillWorldPasses == 0 ? 0 : Math.Round(s.FillWorld / s.FillWorldPasses, 3),
                    ["ui"] = s.FillUiPasses == 0 ? 0 : Math.Round(s.FillUi / s.FillUiPasses, 3),
                },
                ["gc_per_frame"] = new JsonObject
                {
                    ["gen0"] = n == 0 ? 0 : (double)s.Gen0 / n,
                    ["gen1"] = n == 0 ? 0 : (double)s.Gen1 / n,
                    ["gen2"] = n == 0 ? 0 : (double)s.Gen2 / n,
                },
            };
        }
        root["scenes"] = scenes;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[App] 无法写入统计文件 " + path + ": " + e.Message);
        }
    }

    private static JsonObject ToJson(IReadOnlyDictionary<string, double> marks)
    {
        var o = new JsonObject();
        foreach (var (k, v) in marks) o[k] = Math.Round(v, 1);
        return o;
    }

    private static JsonObject Percentiles(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1 < 0 ? 0 : (int)Math.Ceiling(q * sorted.Length) - 1)], 3);
        return new JsonObject
        {
            ["p50"] = P(0.50),
            ["p95"] = P(0.95),
            ["p99"] = P(0.99),
            ["max"] = sorted.Length == 0 ? 0 : Math.Round(sorted[^1], 3),
        };
    }
}
