using System.Text;

namespace Velmaris.Engine.Platform;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One written log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The platform log. Lines start with a bracketed tag by convention ("[Api] ..."). They go to standard
/// error and, once <see cref="OpenFile"/> was called, to a file that rolls over at <see cref="RollBytes"/>.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    /// <summary>Size in bytes at which the log file is renamed to "*.1" and started afresh.</summary>
    public const long RollBytes = 4 * 1024 * 1024;

    private static readonly object gate = new();

    /// <summary>The captures of this thread of execution, newest first.</summary>
    private sealed record CaptureNode(LogCapture Capture, CaptureNode? Next);

    private static readonly AsyncLocal<CaptureNode?> captures = new();
    private static StreamWriter? file;
    private static string? filePath;

    /// <summary>Whether lines are echoed to standard error (on by default; tests may turn it off).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception with its stack trace, after an optional context line.</summary>
    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Exception, context is null ? ex.ToString() : context + "\n" + ex);

    /// <summary>Starts appending to <paramref name="path"/>; an unwritable file leaves console logging only.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                RollIfLargeLocked(path);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[Log] cannot write " + path + ": " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    /// <summary>
    /// Collects every line written until the capture is disposed (tests assert on it): the lines of the
    /// code that made the capture and of the work it starts (network completions, workers), not those of
    /// other tests running at the same time.
    /// </summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        captures.Value = new CaptureNode(c, captures.Value);
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        c.Ended = true;
        if (captures.Value is { } head && head.Capture == c) captures.Value = head.Next;
    }

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        for (var n = captures.Value; n is not null; n = n.Next)
            if (!n.Capture.Ended) n.Capture.Add(line);
        lock (gate)
        {
            string prefix = level switch
            {
                LogLevel.Warning => "W ",
                LogLevel.Error => "E ",
                LogLevel.Exception => "X ",
                _ => "I ",
            };
            if (WriteToConsole) Console.Error.WriteLine(prefix + text);
            if (file is not null)
            {
                try
                {
                    file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff "));
                    file.Write(prefix);
                    file.WriteLine(text);
                    if (file.BaseStream.Length > RollBytes && filePath is not null)
                    {
                        string p = filePath;
                        CloseFileLocked();
                        RollIfLargeLocked(p);
                        file = new StreamWriter(new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                        filePath = p;
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    CloseFileLocked();
                }
            }
        }
    }

    private static void RollIfLargeLocked(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RollBytes) File.Move(path, path + ".1", overwrite: true);
    }

    private static void CloseFileLocked()
    {
        file?.Dispose();
        file = null;
        filePath = null;
    }
}

/// <summary>Lines captured from the log; dispose to stop capturing.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> lines = new();

    internal volatile bool Ended;

    internal void Add(LogLine line)
    {
        lock (lines) lines.Add(line);
    }

    /// <summary>A copy of the lines captured so far.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>True when some captured line contains <paramref name="fragment"/> (at <paramref name="level"/>, when given).</summary>
    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (lines) return lines.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));
    }

    public int Count(string fragment)
    {
        lock (lines) return lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose() => Log.EndCapture(this);
}
