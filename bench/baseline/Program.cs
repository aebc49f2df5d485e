// The floor of what any game can do on this machine: a bare raylib window of the game's size and
// settings (540 × 960, resizable, 4× MSAA, 60 fps target, vsync off) that only clears and presents.
// It writes the same figures as the game's --stats, so the two read as ratios. Like the game's frame
// loop it keeps 60 fps itself, outside the timed frame, so a frame's time is its work and present.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Raylib_cs;

int frames = 300;
string? stats = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--stats" && i + 1 < args.Length) stats = args[++i];
}

DateTime started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "baseline");
Raylib.SetTargetFPS(0);
long period = Stopwatch.Frequency / 60, due = Stopwatch.GetTimestamp();

var frameMs = new List<double>(frames);
double firstFrameMs = 0;
long allocStart = 0;
int gcStart = 0;
const int Warmup = 30;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    long t0 = Stopwatch.GetTimestamp();
    if (f == Warmup) { allocStart = GC.GetAllocatedBytesForCurrentThread(); gcStart = GC.CollectionCount(0); }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (f == 0) firstFrameMs = (DateTime.UtcNow - started).TotalMilliseconds;
    if (f >= Warmup) frameMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    // The same wait as the game's loop: sleep while more than 2 ms remain, then spin.
    long next = due + period;
    if (Stopwatch.GetTimestamp() >= next) due = Stopwatch.GetTimestamp();
    else
    {
        while (next - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
        due = next;
    }
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
int collections = GC.CollectionCount(0) - gcStart;
Raylib.CloseWindow();

var sorted = frameMs.ToArray();
Array.Sort(sorted);
double P(double q) => sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)], 3);
using var proc = Process.GetCurrentProcess();
var root = new JsonObject
{
    ["frames"] = frames,
    ["startup_ms"] = new JsonObject { ["first-frame"] = Math.Round(firstFrameMs, 1) },
    ["peak_working_set_mb"] = Math.Round(proc.PeakWorkingSet64 / (1024.0 * 1024.0), 1),
    ["scenes"] = new JsonObject
    {
        ["baseline"] = new JsonObject
        {
            ["measured_frames"] = sorted.Length,
            ["frames_over_16_7_ms"] = Array.FindAll(sorted, ms => ms > 1000.0 / 60.0).Length,
            ["frame_ms"] = new JsonObject { ["p50"] = P(0.5), ["p95"] = P(0.95), ["p99"] = P(0.99), ["max"] = sorted.Length == 0 ? 0 : Math.Round(sorted[^1], 3) },
            ["allocated_bytes_per_frame"] = sorted.Length == 0 ? 0 : Math.Round((double)allocated / sorted.Length, 1),
            ["gc_per_frame"] = new JsonObject { ["gen0"] = sorted.Length == 0 ? 0 : (double)collections / sorted.Length },
        },
    },
};
string json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
if (stats is null) Console.WriteLine(json); else File.WriteAllText(stats, json);
