using Velmaris.App;
using System.Text.Json;
using Velmaris.Engine.Text;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Texts;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Compose;

/// <summary>
/// The part of start-up that needs neither the window nor the scene, done on workers while the main
/// thread waits for the window (X and GL take about a quarter of a second there): the key-value store
/// is read; both font weights are parsed and the glyphs of the splash and home screens' fixed texts, and of
/// what a run and its result show, are rasterised into a fresh atlas; the JSON records of the first requests get their serializer metadata.
/// Nothing is shared while the workers run: <see cref="Apply"/> hands the results to the main thread
/// before the app is built. A failure on a worker leaves the usual path for that piece (the store is
/// opened on the main thread, fonts and glyphs load on first use), with a warning.
/// </summary>
public sealed class StartupPrep
{
    private readonly string prefsPath;
    private readonly Task<KeyValueStore> store;
    private readonly Task<Glyphs>? glyphs;

    private sealed class Glyphs
    {
        public Font? Regular, Bold;
        public GlyphAtlas? Atlas;
        /// <summary>Screen pixels per canvas unit the glyphs were rasterised for.</summary>
        public float Scale;
    }

    private StartupPrep(string prefsPath, Task<KeyValueStore> store, Task<Glyphs>? glyphs)
    {
        this.prefsPath = prefsPath;
        this.store = store;
        this.glyphs = glyphs;
    }

    /// <summary>
    /// Starts the workers: the store at <paramref name="prefsPath"/> and, when
    /// <paramref name="windowWidth"/> and <paramref name="windowHeight"/> are positive (the window size asked
    /// for, in pixels), the fonts and glyphs for the canvas scale of that size.
    /// </summary>
    /// <remarks>
    /// The glyphs are those of the language the game will show: <paramref name="commandLine"/>'s (--lang),
    /// else the one stored in the store, else <paramref name="system"/>'s (see <see cref="Localizer.Resolve"/>).
    /// </remarks>
    public static StartupPrep Start(string prefsPath, int windowWidth, int windowHeight, string? commandLine = null, string? system = null) =>
        Start(prefsPath, windowWidth, windowHeight, static p => new KeyValueStore(p), commandLine, system);

    /// <summary>As <see cref="Start(string, int, int, string?, string?)"/>, with the store opened by <paramref name="openStore"/> on the worker.</summary>
    internal static StartupPrep Start(string prefsPath, int windowWidth, int windowHeight, Func<string, KeyValueStore> openStore,
        string? commandLine = null, string? system = null)
    {
        var store = Task.Run(() =>
        {
            return openStore(prefsPath);
        });
        Task<Glyphs>? glyphs = null;
        // Without a window there is no wait to fill: the rest would only compete with the first frames.
        if (windowWidth > 0 && windowHeight > 0)
        {
            float scale = CanvasScale(windowWidth, windowHeight);
            glyphs = Task.Run(() => PrepareGlyphs(scale, store, commandLine, system));
        }
        return new StartupPrep(prefsPath, store, glyphs);
    }

    /// <summary>
    /// Main thread, before the app is built: waits for the workers and installs the store and, when the
    /// window came out at the size they were made for (<paramref name="screenWidth"/> ×
    /// <paramref name="screenHeight"/> pixels), the prepared glyph atlas. Returns the fonts for the
    /// composition root (those a worker could not load are loaded on first use).
    /// </summary>
    public ThemeFonts Apply(int screenWidth, int screenHeight)
    {
        try { Prefs.Use(store.GetAwaiter().GetResult()); }
        catch (Exception e)
        {
            Log.Warning("[App] 预读存储失败，改在主线程读取: " + e.Message);
            Prefs.Open(prefsPath);
        }
        if (glyphs is null) return new ThemeFonts();
        Glyphs g;
        try { g = glyphs.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("[App] 预载字体失败，改为首次使用时加载: " + e.Message);
            return new ThemeFonts();
        }
        // Glyphs made for another scale would never be looked up; the atlas then starts empty as usual.
        if (g.Atlas is not null && CanvasScale(screenWidth, screenHeight) == g.Scale) GlyphAtlas.Shared = g.Atlas;
        return new ThemeFonts(g.Regular, g.Bold);
    }

    /// <summary>Screen pixels per canvas unit of the UI root for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float CanvasScale(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        double lw = Math.Log(width / (double)AppBootstrap.ReferenceWidth), lh = Math.Log(height / (double)AppBootstrap.ReferenceHeight);
        return (float)Math.Exp((1 - AppBootstrap.MatchWidthOrHeight) * lw + AppBootstrap.MatchWidthOrHeight * lh);
    }

    /// <summary>The texts of the splash and home screens, with the player's stored name and its avatar letter.</summary>
    internal static List<PrewarmText> FirstScreenTexts(Localizer texts, Profile? stored)
    {
        var list = new List<PrewarmText>(SplashScreen.PrewarmTexts(texts));
        list.AddRange(HomeScreen.PrewarmTexts(texts, stored));
        return list;
    }

    private static Glyphs PrepareGlyphs(float scale, Task<KeyValueStore> store, string? commandLine, string? system)
    {
        var g = new Glyphs { Scale = scale };
        g.Regular = Font.LoadFile(AppResources.Locate(Theme.RegularPath), Theme.RegularPath);
        g.Bold = Font.LoadFile(AppResources.Locate(Theme.BoldPath), Theme.BoldPath);
        if (g.Regular is null || g.Bold is null) return g;
        Profile? stored = null;
        string? storedLanguage = null;
        try
        {
            var s = store.GetAwaiter().GetResult();
            stored = StoredProfile(s);
            storedLanguage = s.GetString(Languages.SettingKey, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException) { }
        var texts = Localizer.FromFolder(StringTable.DefaultFolder, ChosenLanguage(storedLanguage, commandLine, system));
        var atlas = new GlyphAtlas();
        foreach (var t in FirstScreenTexts(texts, stored).Concat(GameScreen.PrewarmTexts(texts)))
            atlas.Prepare(t.Bold ? g.Bold : g.Regular, CjkText.Prepare(t.Text), t.Size * scale);
        g.Atlas = atlas;
        return g;
    }

    /// <summary>The language whose glyphs are prepared: as the game will choose it (see <see cref="Localizer.Resolve"/>).</summary>
    internal static string ChosenLanguage(string? stored, string? commandLine, string? system) =>
        Localizer.Resolve(stored, commandLine, system);

    private static Profile? StoredProfile(KeyValueStore s)
    {
        string text = s.GetString(Session.ProfileKey, "");
        if (text.Length == 0) return null;
        try { return JsonSerializer.Deserialize(text, Wire<Profile>.Info); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException) { return null; }
    }
}
