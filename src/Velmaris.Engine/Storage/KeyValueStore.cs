using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmaris.Engine.Platform;

namespace Velmaris.Engine.Storage;

/// <summary>
/// A persistent store of strings and 64-bit integers, kept as one JSON object in a file (0600). Changes
/// live in memory until <see cref="Save"/>: a save writes a temporary file, flushes it to disk, renames
/// it over the old one and flushes the folder, so a crash or a power loss leaves either the old or the
/// new store, never a half-written one. A damaged file (or a folder in its place) is moved aside with a
/// time-stamped name and the store starts empty. A file that exists but cannot be read, or a damaged
/// one that cannot be moved aside, is never replaced: the store then runs from memory and does not
/// save, with a warning. Main thread only; <see cref="SaveInBackground"/> writes a copy on a worker.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? path;

    private readonly record struct Entry(string? Text, long Number, bool IsNumber);

    /// <summary>A store kept in memory only (tests, headless tools).</summary>
    public KeyValueStore() { }

    /// <summary>Opens the store at <paramref name="filePath"/>; a missing file reads as empty.</summary>
    public KeyValueStore(string filePath)
    {
        path = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The file behind the store, or null for a memory store.</summary>
    public string? FilePath => path;

    /// <summary>
    /// Why this run does not save (the file could not be read, or a damaged one not moved aside), or null
    /// when saves go to the file. The file on disk is left exactly as it was.
    /// </summary>
    public string? NotSaving { get; private set; }

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The text under <paramref name="key"/>; <paramref name="fallback"/> when absent or stored as an integer.</summary>
    public string GetString(string key, string fallback = "") =>
        entries.TryGetValue(key, out var e) && !e.IsNumber ? e.Text ?? fallback : fallback;

    /// <summary>The integer under <paramref name="key"/>; <paramref name="fallback"/> when absent or stored as text.</summary>
    public long GetInt(string key, long fallback = 0) =>
        entries.TryGetValue(key, out var e) && e.IsNumber ? e.Number : fallback;

    public void SetString(string key, string value) => entries[key] = new Entry(value ?? "", 0, false);

    public void SetInt(string key, long value) => entries[key] = new Entry(null, value, true);

    public void DeleteKey(string key) => entries.Remove(key);

    public void DeleteAll() => entries.Clear();

    // Saves are numbered as they are asked for; a write that finds a later one already on disk is skipped,
    // so that a background write finishing late never puts older contents back.
    private long lastAsked, lastWritten;
    private readonly object fileGate = new();

    // Background writes of every store of the process still under way: opening a store, and the end of the
    // program, wait for them.
    private static readonly object flightGate = new();
    private static int inFlight;

    // The contents a background save asked for last, copied into a buffer kept for the next one (asking for a
    // save makes nothing), with its number; the queued writer takes the latest when it runs.
    private readonly object copyGate = new();
    private KeyValuePair<string, Entry>[] copy = [];
    private int copyCount;
    private long copyNumber;
    private bool writerQueued;
    private ExecutionContext? copyContext;
    private BackgroundWriter? writer;

    /// <summary>Writes the store to its file atomically. Failures of the file are logged, never thrown; a save after its host was disposed throws.</summary>
    public void Save()
    {
        if (!CanSave()) return;
        Write(entries, ++lastAsked);
    }

    /// <summary>
    /// As <see cref="Save"/>, for a change that is not worth a stall of the frame (a cache of what the server
    /// holds): the contents are copied now and written, flushed and renamed on a worker. A later save of either
    /// kind always ends with the later contents on disk. <see cref="WaitForBackgroundSaves"/> waits for the write.
    /// </summary>
    public void SaveInBackground()
    {
        if (!CanSave()) return;
        long n = ++lastAsked;
        lock (copyGate)
        {
            if (copy.Length < entries.Count) copy = new KeyValuePair<string, Entry>[Math.Max(16, entries.Count * 2)];
            int i = 0;
            foreach (var e in entries) copy[i++] = e;
            copyCount = i;
            copyNumber = n;
            // The writer runs in the flow of the save that queued it (its log lines reach the same captures).
            copyContext = ExecutionContext.Capture();
            if (writerQueued) return;
            writerQueued = true;
        }
        lock (flightGate) inFlight++;
        ThreadPool.UnsafeQueueUserWorkItem(writer ??= new BackgroundWriter(this), preferLocal: false);
    }

    /// <summary>What <see cref="SaveInBackground"/> leaves to a worker: the latest copy asked for, written.</summary>
    private sealed class BackgroundWriter(KeyValueStore store) : IThreadPoolWorkItem
    {
        private static readonly ContextCallback write = static s => ((KeyValueStore)s!).WriteLatestCopy();

        public void Execute()
        {
            try
            {
                ExecutionContext? context;
                lock (store.copyGate) context = store.copyContext;
                if (context is null) store.WriteLatestCopy();
                else ExecutionContext.Run(context, write, store);
            }
            // Failures of the file are logged by the write itself; anything else must not end the process from a worker.
            catch (Exception e) { Log.Exception(e, "[Store] background save failed"); }
            finally
            {
                lock (flightGate)
                {
                    inFlight--;
                    Monitor.PulseAll(flightGate);
                }
            }
        }
    }

    private void WriteLatestCopy()
    {
        KeyValuePair<string, Entry>[] contents;
        long n;
        lock (copyGate)
        {
            contents = copy[..copyCount];
            n = copyNumber;
            writerQueued = false;
            copyContext = null;
        }
        Write(contents, n);
    }

    /// <summary>Waits until every background write of the process has finished (before a store is opened, at exit).</summary>
    public static void WaitForBackgroundSaves()
    {
        lock (flightGate)
            while (inFlight > 0) Monitor.Wait(flightGate);
    }

    /// <summary>The name of the host that closed the store when it was disposed, or null while the store is open.</summary>
    private volatile string? closedBy;

    /// <summary>Called by a host that is disposed: from now on a save is an error that names the host.</summary>
    internal void CloseFor(string hostName) => closedBy = hostName;

    /// <summary>A host takes the store (again): saves are allowed.</summary>
    internal void Reopen() => closedBy = null;

    private bool CanSave()
    {
        if (closedBy is { } host)
            throw new ObjectDisposedException(host, $"The store of the engine host \"{host}\" was closed when the host was disposed; save before disposing the host.");
        if (path is null) return false;
        if (NotSaving is null) return true;
        Log.Warning("[Store] 未保存（" + NotSaving + "）");
        return false;
    }

    private void Write(IEnumerable<KeyValuePair<string, Entry>> contents, long number)
    {
        lock (fileGate)
        {
            if (number <= lastWritten) return;
            lastWritten = number;
            WriteFile(contents);
        }
    }

    private void WriteFile(IEnumerable<KeyValuePair<string, Entry>> contents)
    {
        var root = new JsonObject();
        foreach (var (k, e) in contents) root[k] = e.IsNumber ? JsonValue.Create(e.Number) : JsonValue.Create(e.Text);
        string dir = Path.GetDirectoryName(path!)!;
        string tmp = path + ".tmp";
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, DataFolder.FolderMode);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataFolder.FileMode;
            using (var fs = new FileStream(tmp, options))
            {
                // A temporary file left by an earlier run keeps its mode when it is truncated: set it anew.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, DataFolder.FileMode);
                var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path!, overwrite: true);
            DataFolder.SyncFolder(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Store] 保存失败: " + e.Message);
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Load()
    {
        if (path is null) return;
        WaitForBackgroundSaves();
        if (Directory.Exists(path))
        {
            MoveAside("存档位置是一个文件夹");
            return;
        }
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: the file may be whole and readable again tomorrow.
            NotSaving = "存档文件无法读取";
            Log.Warning("[Store] 无法读取 " + path + "，本次运行不会保存，原文件保持不变: " + e.Message);
            return;
        }
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (var (k, v) in obj)
            {
                if (v is not JsonValue jv) continue;
                if (jv.TryGetValue<long>(out long n)) entries[k] = new Entry(null, n, true);
                else if (jv.TryGetValue<string>(out var s)) entries[k] = new Entry(s, 0, false);
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: the same key twice in the object, which the reader only notices while enumerating.
            entries.Clear();
            MoveAside("存档文件已损坏: " + e.Message);
            return;
        }
        DataFolder.Restrict(path);
    }

    /// <summary>Moves what stands at the store's path aside and starts empty; when that fails, runs without saving.</summary>
    private void MoveAside(string why)
    {
        string aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path!, aside);
            else File.Move(path!, aside);
            Log.Warning("[Store] " + why + "，已移至 " + aside + "，从空白开始");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotSaving = "存档无法移开";
            Log.Warning("[Store] " + why + "，且无法移开 (" + e.Message + ")：本次运行不会保存，原文件保持不变");
        }
    }
}

/// <summary>The running host's key-value store. Before <see cref="Open"/> it is a memory store; the host closes it when it is disposed.</summary>
public static class Prefs
{
    private static IStorageHost Host => HostContext.Require<IStorageHost>("Prefs");

    /// <summary>The running host's store behind the static accessors.</summary>
    public static KeyValueStore Store
    {
        get => Host.Store;
        private set
        {
            HostContext.AssertGameThreadOfRunning("Prefs.Store");
            value.Reopen();
            Host.Store = value;
        }
    }

    /// <summary>Opens the file store at <paramref name="filePath"/> (the program does this once at start-up).</summary>
    public static void Open(string filePath) => Store = new KeyValueStore(filePath);

    /// <summary>Replaces the store (tests use a fresh memory store).</summary>
    public static void Use(KeyValueStore store) => Store = store;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static long GetInt(string key, long fallback = 0) => Store.GetInt(key, fallback);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, long value) => Store.SetInt(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
    /// <summary>See <see cref="KeyValueStore.SaveInBackground"/>.</summary>
    public static void SaveInBackground() => Store.SaveInBackground();
}

/// <summary>What the store façade needs from the host that runs it.</summary>
internal interface IStorageHost
{
    KeyValueStore Store { get; set; }
}
