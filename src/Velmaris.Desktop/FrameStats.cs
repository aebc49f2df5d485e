using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Win32.SafeHandles;
using Velmaris.Engine;
using Velmaris.Engine.Platform;

namespace Velmaris.Desktop;

/// <summary>
/// Frame and start-up figures for `--stats`: per-frame phase times grouped by what the frames show,
/// allocated bytes and collections per frame after warm-up, start-up milestones, peak working set and,
/// every ten seconds, the process's memory (resident, anonymous, the managed heap, the C heap).
/// Recording a frame allocates nothing after a scene's first, nor does taking a memory sample: the
/// figures measure the program, not the garbage of measuring it.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames of each scene that are not measured (JIT, first uploads, first layouts).</summary>
    public const int WarmupFrames = 30;

    /// <summary>The frame budget at 60 fps, in milliseconds; measured frames above it are counted.</summary>
    public const double BudgetMs = 1000.0 / 60.0;

    private sealed class Series
    {
        public readonly Times Update = new(), Layout = new(), Draw = new(), UiDraw = new(), Frame = new();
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
        /// <summary>The slowest measured frames, slowest first.</summary>
        public readonly SlowFrame[] Slowest = new SlowFrame[SlowFramesKept];
        public int SlowCount;
        /// <summary>The first measured frames that allocated, in their order.</summary>
        public readonly SlowFrame[] FirstAllocating = new SlowFrame[SlowFramesKept];
        public int FirstAllocatingCount;
    }

    /// <summary>
    /// A series of times in bins half a percent wide (from a microsecond on), so that recording never
    /// allocates however long the session: a percentile reads as the upper edge of its bin, at most 0.5 %
    /// above the time itself; the maximum is kept exactly.
    /// </summary>
    private sealed class Times
    {
        private const double Floor = 0.001, Step = 1.005;
        private const int Bins = 4096; // up to about 12 minutes
        private static readonly double LogStep = Math.Log(Step);
        private readonly int[] bins = new int[Bins];

        public int Count { get; private set; }
        public double Max { get; private set; }

        public void Add(double ms)
        {
            Count++;
            if (ms > Max) Max = ms;
            bins[ms <= Floor ? 0 : Math.Min(Bins - 1, (int)Math.Ceiling(Math.Log(ms / Floor) / LogStep))]++;
        }

        /// <summary>The time below which <paramref name="q"/> of the series lies (nearest rank).</summary>
        public double Quantile(double q)
        {
            if (Count == 0) return 0;
            int rank = Math.Max(1, (int)Math.Ceiling(q * Count)), seen = 0;
            for (int b = 0; b < Bins; b++)
            {
                seen += bins[b];
                if (seen >= rank) return Math.Min(Max, Floor * Math.Pow(Step, b));
            }
            return Max;
        }
    }

    /// <summary>How many of each scene's slowest frames are described in full.</summary>
    public const int SlowFramesKept = 8;

    /// <summary>
    /// One slow frame: when it came, its phases, what it allocated and what the collector did meanwhile
    /// (a collection that any thread starts stops the main thread too). Times in milliseconds.
    /// </summary>
    private readonly record struct SlowFrame(int Index, double Seconds, double Frame, double Update, double Layout, double Draw, double UiDraw,
        double SinceLastMs, long Allocated, int Collections, double GcPauseMs, bool UiBuilt);

    private readonly Dictionary<string, Series> series = new();
    private long lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    private TimeSpan lastPause = GC.GetTotalPauseDuration();
    private long lastFrameEnd;
    private int lastGen0 = GC.CollectionCount(0), lastGen1 = GC.CollectionCount(1), lastGen2 = GC.CollectionCount(2);
    /// <summary>Seconds between two memory samples.</summary>
    public const double MemoryInterval = 10;

    /// <summary>One memory sample; sizes in bytes.</summary>
    private readonly record struct MemorySample(double Seconds, long Resident, long Anonymous, long Managed, long ManagedAllocated, int Gen0, long CHeapInUse, long CHeapFree);

    private readonly MemorySample[] samples = new MemorySample[8192];
    private int sampleCount;
    private long firstFrameTicks, nextSampleTicks;
    private long peakWorkingSet;
    private int frames;

    // /proc/self/statm, kept open and read in place: a Process object reads every thread's files and
    // allocated about 55 KB each time, a second's worth of frames, which filled the young generation for minutes.
    private readonly SafeFileHandle? statm = OpenStatm();
    private static readonly long PageSize = Environment.SystemPageSize;

    /// <summary>Leaves the frame just presented out of the figures (a tool's frame, such as a screenshot's).</summary>
    public void Skip()
    {
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        lastGen0 = GC.CollectionCount(0); lastGen1 = GC.CollectionCount(1); lastGen2 = GC.CollectionCount(2);
        lastPause = GC.GetTotalPauseDuration();
        lastFrameEnd = Stopwatch.GetTimestamp();
    }

    public void Record(EngineHost host)
    {
        frames++;
        if (frames == 1)
        {
            Milestones.Mark("first-frame");
            firstFrameTicks = nextSampleTicks = Stopwatch.GetTimestamp();
        }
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
            long now = Stopwatch.GetTimestamp();
            var frame = new SlowFrame(s.Seen, Stopwatch.GetElapsedTime(firstFrameTicks, now).TotalSeconds, t.Frame * 1000, t.Update * 1000,
                t.Layout * 1000, t.Draw * 1000, t.UiDraw * 1000, lastFrameEnd == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrameEnd, now).TotalMilliseconds,
                alloc - lastAllocated, g0 + g1 + g2 - lastGen0 - lastGen1 - lastGen2,
                (GC.GetTotalPauseDuration() - lastPause).TotalMilliseconds, !Engine.UI.UiSystem.Stats.Retained);
            KeepIfSlow(s, frame);
            if (alloc != lastAllocated && s.FirstAllocatingCount < s.FirstAllocating.Length) s.FirstAllocating[s.FirstAllocatingCount++] = frame;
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
        lastPause = GC.GetTotalPauseDuration();
        lastFrameEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>Keeps <paramref name="f"/> among the scene's slowest frames, slowest first, without allocating.</summary>
    private static void KeepIfSlow(Series s, in SlowFrame f)
    {
        var a = s.Slowest;
        int i;
        if (s.SlowCount < a.Length) i = s.SlowCount++;
        else if (a[^1].Frame >= f.Frame) return;
        else i = a.Length - 1;
        while (i > 0 && a[i - 1].Frame < f.Frame)
        {
            a[i] = a[i - 1];
            i--;
        }
        a[i] = f;
    }

    private static JsonArray SlowJson(Series s) => FramesJson(s.Slowest, s.SlowCount);

    private static JsonArray FramesJson(SlowFrame[] frames, int count)
    {
        var arr = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            var f = frames[i];
            arr.Add((JsonNode)new JsonObject
            {
                ["frame"] = f.Index,
                ["s"] = Math.Round(f.Seconds, 2),
                ["frame_ms"] = Math.Round(f.Frame, 3),
                ["update_ms"] = Math.Round(f.Update, 3),
                ["layout_ms"] = Math.Round(f.Layout, 3),
                ["draw_ms"] = Math.Round(f.Draw, 3),
                ["ui_draw_ms"] = Math.Round(f.UiDraw, 3),
                ["present_ms"] = Math.Round(f.Frame - f.Update - f.Layout - f.Draw, 3),
                ["since_last_frame_ms"] = Math.Round(f.SinceLastMs, 3),
                ["allocated_bytes"] = f.Allocated,
                ["collections"] = f.Collections,
                ["gc_pause_ms"] = Math.Round(f.GcPauseMs, 3),
                ["ui_built"] = f.UiBuilt,
            });
        }
        return arr;
    }

    private void SampleMemory()
    {
        if (!ReadStatm(out long resident, out long anonymous)) return;
        peakWorkingSet = Math.Max(peakWorkingSet, resident);
        long now = Stopwatch.GetTimestamp();
        if (now < nextSampleTicks || sampleCount == samples.Length) return;
        nextSampleTicks = now + (long)(MemoryInterval * Stopwatch.Frequency);
        NativeHeap.TryMeasure(out long inUse, out long free);
        samples[sampleCount++] = new MemorySample(Stopwatch.GetElapsedTime(firstFrameTicks, now).TotalSeconds, resident, anonymous,
            GC.GetTotalMemory(false), GC.GetTotalAllocatedBytes(false), GC.CollectionCount(0), inUse, free);
    }

    private static SafeFileHandle? OpenStatm()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return File.OpenHandle("/proc/self/statm"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Resident and anonymous (resident less file-backed and shared) bytes, from /proc/self/statm.</summary>
    private bool ReadStatm(out long resident, out long anonymous)
    {
        resident = anonymous = 0;
        if (statm is null) return false;
        Span<byte> buf = stackalloc byte[160];
        int n;
        try { n = RandomAccess.Read(statm, buf, 0); }
        catch (IOException) { return false; }
        // "size resident shared text lib data dt", in pages.
        Span<long> f = stackalloc long[3];
        int field = 0;
        for (int i = 0; i < n && field < 3; i++)
        {
            byte c = buf[i];
            if (c is >= (byte)'0' and <= (byte)'9') f[field] = f[field] * 10 + (c - '0');
            else if (c == ' ' && i > 0 && buf[i - 1] != ' ') field++;
        }
        if (field < 2) return false;
        resident = f[1] * PageSize;
        anonymous = (f[1] - f[2]) * PageSize;
        return true;
    }

    /// <summary>The peak resident size the system kept for the process (VmHWM on Linux), with the samples'.</summary>
    private long PeakWorkingSet()
    {
        long peak = peakWorkingSet;
        try
        {
            using var p = Process.GetCurrentProcess();
            peak = Math.Max(peak, Math.Max(p.PeakWorkingSet64, p.WorkingSet64));
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException) { }
        return peak;
    }

    private static double Mb(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 1);

    private JsonObject MemoryJson()
    {
        var timeline = new JsonArray();
        for (int i = 0; i < sampleCount; i++)
        {
            var m = samples[i];
            timeline.Add((JsonNode)new JsonObject
            {
                ["s"] = Math.Round(m.Seconds, 1),
                ["resident_mb"] = Mb(m.Resident),
                ["anonymous_mb"] = Mb(m.Anonymous),
                ["managed_mb"] = Mb(m.Managed),
                ["managed_allocated_mb"] = Mb(m.ManagedAllocated),
                ["gen0_collections"] = m.Gen0,
                ["c_heap_in_use_mb"] = Mb(m.CHeapInUse),
                ["c_heap_free_mb"] = Mb(m.CHeapFree),
            });
        }
        return new JsonObject
        {
            ["interval_s"] = MemoryInterval,
            ["resident_growth_mb_per_min_after_2_min"] = Slope(m => m.Resident, 120),
            ["managed_allocated_mb_per_min_after_2_min"] = Slope(m => m.ManagedAllocated, 120),
            ["c_heap_growth_mb_per_min_after_2_min"] = Slope(m => m.CHeapInUse, 120),
            ["samples"] = timeline,
        };
    }

    /// <summary>Least-squares slope of a figure over the samples from <paramref name="fromSeconds"/> on, in MiB a minute.</summary>
    private double? Slope(Func<MemorySample, long> figure, double fromSeconds)
    {
        double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int i = 0; i < sampleCount; i++)
        {
            var m = samples[i];
            if (m.Seconds < fromSeconds) continue;
            double x = m.Seconds / 60, y = figure(m) / (1024.0 * 1024.0);
            n++; sx += x; sy += y; sxx += x * x; sxy += x * y;
        }
        double d = n * sxx - sx * sx;
        if (n < 2 || d <= 0) return null;
        return Math.Round((n * sxy - sx * sy) / d, 2);
    }

    public void Write(string path)
    {
        // No sample here: by now the scene and the window are gone, which is not the session's memory.
        var root = new JsonObject
        {
            ["frames"] = frames,
            ["startup_ms"] = ToJson(Milestones.Marks),
            ["peak_working_set_mb"] = Mb(PeakWorkingSet()),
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
                ["slowest_frames"] = SlowJson(s),
                ["first_allocating_frames"] = FramesJson(s.FirstAllocating, s.FirstAllocatingCount),
                ["gc_per_frame"] = new JsonObject
                {
                    ["gen0"] = n == 0 ? 0 : (double)s.Gen0 / n,
                    ["gen1"] = n == 0 ? 0 : (double)s.Gen1 / n,
                    ["gen2"] = n == 0 ? 0 : (double)s.Gen2 / n,
                },
            };
        }
        root["scenes"] = scenes;
        root["memory"] = MemoryJson();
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

    private static JsonObject Percentiles(Times t) => new()
    {
        ["p50"] = Math.Round(t.Quantile(0.50), 3),
        ["p95"] = Math.Round(t.Quantile(0.95), 3),
        ["p99"] = Math.Round(t.Quantile(0.99), 3),
        ["max"] = Math.Round(t.Max, 3),
    };
}
