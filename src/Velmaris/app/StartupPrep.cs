using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmaris.Engine.Text;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.App;

/// <summary>
/// The part of start-up that needs neither the window nor the scene, done on workers while the main
/// thread waits for the window (X and GL take about a quarter of a second there): the key-value store
/// is read; both font weights are parsed and the glyphs of the splash and home screens' fixed texts are
/// rasterised into a fresh atlas; the JSON records of the first requests get their serializer metadata;
/// the precompiled code of the engine and the game is made ready to run.
/// Nothing is shared while the workers run: <see cref="Apply"/> hands the results to the main thread
/// before the app is built. A failure on a worker leaves the usual path for that piece (the store is
/// opened on the main thread, fonts and glyphs load on first use), with a warning.
/// </summary>
public sealed class StartupPrep
{
    private readonly string prefsPath;
    private readonly Task<KeyValueStore> store;
    private readonly Task<Glyphs>? glyphs;
    private readonly Task<int> code;

    private sealed class Glyphs
    {
        public Font? Regular, Bold;
        public GlyphAtlas? Atlas;
        /// <summary>Screen pixels per canvas unit the glyphs were rasterised for.</summary>
        public float Scale;
    }

    private StartupPrep(string prefsPath, Task<KeyValueStore> store, Task<Glyphs>? glyphs, Task<int> code)
    {
        this.code = code;
        this.prefsPath = prefsPath;
        this.store = store;
        this.glyphs = glyphs;
    }

    /// <summary>Methods made ready by the code worker once it has finished (it is not waited for).</summary>
    public int PreparedMethods => code.IsCompletedSuccessfully ? code.Result : 0;

    /// <summary>
    /// Starts the workers: the store at <paramref name="prefsPath"/> and, when
    /// <paramref name="windowWidth"/> and <paramref name="windowHeight"/> are positive (the window size asked
    /// for, in pixels), the code and the fonts and glyphs for the canvas scale of that size.
    /// </summary>
    public static StartupPrep Start(string prefsPath, int windowWidth, int windowHeight) =>
        Start(prefsPath, windowWidth, windowHeight, static p => new KeyValueStore(p));

    /// <summary>As <see cref="Start(string, int, int)"/>, with the store opened by <paramref name="openStore"/> on the worker.</summary>
    internal static StartupPrep Start(string prefsPath, int windowWidth, int windowHeight, Func<string, KeyValueStore> openStore)
    {
        var store = Task.Run(() =>
        {
            return openStore(prefsPath);
        });
        Task<Glyphs>? glyphs = null;
        var code = Task.FromResult(0);
        // Without a window there is no wait to fill: the rest would only compete with the first frames.
        if (windowWidth > 0 && windowHeight > 0)
        {
            float scale = CanvasScale(windowWidth, windowHeight);
            glyphs = Task.Run(() => PrepareGlyphs(scale, store));
            code = Task.Run(PrepareCode);
        }
        return new StartupPrep(prefsPath, store, glyphs, code);
    }

    /// <summary>
    /// Makes the precompiled code of the engine, the game and the libraries the engine is built on ready
    /// to run: each method's entry is resolved and its types loaded here, not at its first call on the main
    /// thread (about a third of what building the app and its first frame cost there). Nothing is run.
    /// Returns the number of methods made ready.
    /// </summary>
    internal static int PrepareCode()
    {
        var engine = typeof(Velmaris.Engine.EngineHost).Assembly;
        // Only precompiled code is worth it: in a plain build the same calls would compile every method,
        // most of which never run, at the cost of CPU and memory.
        if (!IsPrecompiled(engine)) return 0;
        var assemblies = new List<Assembly> { engine, typeof(StartupPrep).Assembly };
        foreach (var name in engine.GetReferencedAssemblies())
        {
            if (name.Name is null || name.Name.StartsWith("System", StringComparison.Ordinal)
                || name.Name.StartsWith("Microsoft", StringComparison.Ordinal) || name.Name is "netstandard" or "mscorlib") continue;
            try { assemblies.Add(Assembly.Load(name)); }
            catch (Exception e) when (e is IOException or BadImageFormatException) { }
        }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        int prepared = 0;
        foreach (var asm in assemblies)
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(all)) prepared += Prepare(m);
                foreach (var c in t.GetConstructors(all)) prepared += Prepare(c);
            }
        }
        return prepared;
    }

    /// <summary>Whether <paramref name="asm"/> carries precompiled (ReadyToRun) code.</summary>
    internal static bool IsPrecompiled(Assembly asm)
    {
        try
        {
            if (string.IsNullOrEmpty(asm.Location)) return false;
            using var pe = new PEReader(File.OpenRead(asm.Location));
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException) { return false; }
    }

    private static int Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return 0;
        // A method the runtime cannot prepare ahead (an unusual signature) is simply prepared at its first call.
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); return 1; }
        catch (Exception) { return 0; }
    }

    /// <summary>
    /// Main thread, before the app is built: waits for the workers and installs the store, the fonts and,
    /// when the window came out at the size they were made for (<paramref name="screenWidth"/> ×
    /// <paramref name="screenHeight"/> pixels), the prepared glyph atlas.
    /// </summary>
    public void Apply(int screenWidth, int screenHeight)
    {
        try { Prefs.Use(store.GetAwaiter().GetResult()); }
        catch (Exception e)
        {
            Log.Warning("[App] 预读存储失败，改在主线程读取: " + e.Message);
            Prefs.Open(prefsPath);
        }
        if (glyphs is null) return;
        Glyphs g;
        try { g = glyphs.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("[App] 预载字体失败，改为首次使用时加载: " + e.Message);
            return;
        }
        Theme.UsePreloaded(g.Regular, g.Bold);
        // Glyphs made for another scale would never be looked up; the atlas then starts empty as usual.
        if (g.Atlas is not null && CanvasScale(screenWidth, screenHeight) == g.Scale) GlyphAtlas.Shared = g.Atlas;
    }

    /// <summary>Screen pixels per canvas unit of the UI root for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float CanvasScale(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        double lw = Math.Log(width / (double)AppBootstrap.ReferenceWidth), lh = Math.Log(height / (double)AppBootstrap.ReferenceHeight);
        return (float)Math.Exp((1 - AppBootstrap.MatchWidthOrHeight) * lw + AppBootstrap.MatchWidthOrHeight * lh);
    }

    /// <summary>The texts of the splash and home screens, with the player's stored name and its avatar letter.</summary>
    internal static List<PrewarmText> FirstScreenTexts(Profile? stored)
    {
        var list = new List<PrewarmText>(SplashScreen.PrewarmTexts);
        list.AddRange(HomeScreen.PrewarmTexts(stored));
        return list;
    }

    private static Glyphs PrepareGlyphs(float scale, Task<KeyValueStore> store)
    {
        var g = new Glyphs { Scale = scale };
        g.Regular = Font.LoadFile(AppResources.Locate(Theme.RegularPath), Theme.RegularPath);
        g.Bold = Font.LoadFile(AppResources.Locate(Theme.BoldPath), Theme.BoldPath);
        if (g.Regular is null || g.Bold is null) return g;
        Profile? stored = null;
        try { stored = StoredProfile(store.GetAwaiter().GetResult()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException) { }
        var atlas = new GlyphAtlas();
        foreach (var t in FirstScreenTexts(stored))
            atlas.Prepare(t.Bold ? g.Bold : g.Regular, CjkText.Prepare(t.Text), t.Size * scale);
        g.Atlas = atlas;
        return g;
    }

    private static Profile? StoredProfile(KeyValueStore s)
    {
        string text = s.GetString(Session.ProfileKey, "");
        if (text.Length == 0) return null;
        try { return JsonSerializer.Deserialize(text, Wire<Profile>.Info); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException) { return null; }
    }
}
