using System.Text.Json;
using System.Text;
using Microsoft.Extensions.Logging;
using Velmaris.Server.Config;

namespace Velmaris.Server.Ops;

/// <summary>
/// The service's log: every line carries its time (UTC) and level; information goes to standard output, warnings
/// and errors (with their stack traces) to standard error; "json" writes one object per line instead. A warning
/// or error that repeats word for word within <see cref="RepeatWindow"/> is written once; how often it came again
/// follows when the window is over. Also the sink of the framework's own log (see <see cref="CreateLogger"/>).
/// </summary>
public sealed class ServerLog : ILoggerProvider
{
    private readonly TextWriter stdout, stderr;
    private readonly bool json, journal;
    private readonly Func<DateTimeOffset> clock;
    private readonly Dictionary<string, Repeat> repeats = new();
    private readonly Timer? sweeper;
    private readonly object gate = new();

    private sealed class Repeat
    {
        public required DateTimeOffset First;
        public required LogLevel Level;
        public required string Category;
        public required string Message;
        public int More;
    }

    /// <summary>How long an identical warning or error is counted instead of written again.</summary>
    public TimeSpan RepeatWindow { get; }

    /// <param name="format">"text" or "json"</param>
    /// <param name="journal">prefix each line with its syslog priority (<c>&lt;3&gt;</c> …), which journald reads as the level</param>
    /// <param name="clock">the time lines carry and repeats are counted by (tests); the wall clock by default</param>
    /// <param name="repeatWindow">60 s by default</param>
    /// <param name="sweep">write the counts of repeats when their window ends even when nothing else is logged</param>
    public ServerLog(string format, TextWriter stdout, TextWriter stderr, bool journal = false,
        Func<DateTimeOffset>? clock = null, TimeSpan? repeatWindow = null, bool sweep = true)
    {
        json = format == "json";
        this.stdout = stdout;
        this.stderr = stderr;
        this.journal = journal;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        RepeatWindow = repeatWindow ?? TimeSpan.FromSeconds(60);
        if (sweep) sweeper = new Timer(_ => Sweep(), null, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
    }

    /// <summary>The log of the standalone server: the console, with priorities for journald when it reads the output.</summary>
    public static ServerLog ForService(OpsSettings settings) =>
        new(settings.LogFormat, Console.Out, Console.Error, journal: Environment.GetEnvironmentVariable("JOURNAL_STREAM") is { Length: > 0 });

    /// <summary>
    /// Writes one of the server's "[Server] …" lines. Its level is in its words: "[Server] error: …" and
    /// "[Server] warning: …"; anything else is information.
    /// </summary>
    public void Line(string text)
    {
        string body = text.StartsWith("[Server] ", StringComparison.Ordinal) ? text["[Server] ".Length..] : text;
        var level = body.StartsWith("error:", StringComparison.Ordinal) ? LogLevel.Error
            : body.StartsWith("warning:", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Information;
        Write(level, "Server", text);
    }

    /// <summary>Writes a message (and its exception's trace, when there is one) unless it is a repeat being counted.</summary>
    public void Write(LogLevel level, string category, string message, Exception? exception = null)
    {
        if (level == LogLevel.None) return;
        if (exception is not null) message += Environment.NewLine + exception;
        lock (gate)
        {
            var now = clock();
            SweepLocked(now);
            if (level >= LogLevel.Warning)
            {
                string key = (int)level + "\u0001" + category + "\u0001" + message;
                if (repeats.TryGetValue(key, out var r))
                {
                    r.More++;
                    return;
                }
                repeats[key] = new Repeat { First = now, Level = level, Category = category, Message = message };
            }
            Emit(now, level, category, message, 0);
        }
    }

    /// <summary>Writes the counts of repeats whose window is over.</summary>
    public void Sweep()
    {
        lock (gate) SweepLocked(clock());
    }

    /// <summary>Writes every pending count of repeats now (at a stop).</summary>
    public void Flush()
    {
        lock (gate)
        {
            var now = clock();
            foreach (var r in repeats.Values)
                if (r.More > 0) Emit(now, r.Level, r.Category, r.Message, r.More);
            repeats.Clear();
            stdout.Flush();
            stderr.Flush();
        }
    }

    private void SweepLocked(DateTimeOffset now)
    {
        if (repeats.Count == 0) return;
        List<string>? done = null;
        foreach (var (key, r) in repeats)
        {
            if (now - r.First < RepeatWindow) continue;
            if (r.More > 0) Emit(now, r.Level, r.Category, r.Message, r.More);
            (done ??= new()).Add(key);
        }
        if (done is not null) foreach (var k in done) repeats.Remove(k);
    }

    private void Emit(DateTimeOffset now, LogLevel level, string category, string message, int repeated)
    {
        var to = level >= LogLevel.Warning ? stderr : stdout;
        string time = now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var sb = new StringBuilder(128);
        if (journal) sb.Append('<').Append(Priority(level)).Append('>');
        if (json)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteString("time", time);
                w.WriteString("level", Name(level));
                w.WriteString("category", category);
                w.WriteString("message", message);
                if (repeated > 0)
                {
                    w.WriteNumber("repeated", repeated);
                    w.WriteNumber("window_seconds", RepeatWindow.TotalSeconds);
                }
                w.WriteEndObject();
            }
            sb.Append(Encoding.UTF8.GetString(ms.ToArray()));
        }
        else
        {
            sb.Append(time).Append(' ').Append(Name(level).PadRight(5)).Append(' ');
            if (repeated > 0)
                sb.Append("(").Append(repeated).Append(repeated == 1 ? " more time" : " more times")
                  .Append(" within ").Append(RepeatWindow.TotalSeconds).Append(" s) ");
            if (!message.StartsWith('[')) sb.Append('[').Append(category).Append("] ");
            sb.Append(repeated > 0 ? FirstLine(message) : message);
        }
        to.WriteLine(sb.ToString());
        to.Flush();
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl].TrimEnd('\r');
    }

    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "fatal",
    };

    /// <summary>The syslog priority journald takes from a "&lt;N&gt;" prefix.</summary>
    private static int Priority(LogLevel level) => level switch
    {
        LogLevel.Trace or LogLevel.Debug => 7,
        LogLevel.Information => 6,
        LogLevel.Warning => 4,
        LogLevel.Error => 3,
        _ => 2,
    };

    /// <summary>A logger for the framework's messages of <paramref name="categoryName"/> (Kestrel, hosting).</summary>
    public ILogger CreateLogger(string categoryName) => new CategoryLogger(this, categoryName);

    public void Dispose()
    {
        sweeper?.Dispose();
        Flush();
    }

    private sealed class CategoryLogger(ServerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            log.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
