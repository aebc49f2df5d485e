/*
 * Exercises StartupPrep, whose Start begins reading the store, fonts and glyphs for a given window
 * size, and whose Apply puts the results into Prefs and GlyphAtlas.Shared and returns the fonts.
 * Most checks rest on GlyphAtlas.Prepare, which returns 0 when the atlas already holds what a text
 * needs at that pixel size. The last two tests run the real app and compare the labels it shows
 * with the text lists used for preparing. Prefs, the shared atlas and the resource root are
 * replaced along the way, so Dispose puts them back or resets them.
 */
using System.Text.RegularExpressions;
using Velmaris.App;
using Velmaris.Compose;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.App;

/// <summary>The start-up work done on workers while the window opens, and how it is handed to the main thread.</summary>
public sealed class StartupPrepTests : IDisposable
{
    /// <summary>
    /// The nickname contains 王, which the title 星砌楼阁 lacks, so finding it prepared points to the
    /// stored profile and not to the title.
    /// </summary>
    private const string StoredProfile = "{\"id\":9,\"username\":\"player09\",\"nickname\":\"砌楼王\",\"best_score\":1234}";

    private readonly EngineHost host = new(new Velmaris.Engine.Backends.Headless.HeadlessBackend());
    private readonly string dir = Directory.CreateTempSubdirectory("velmaris-prep-").FullName;
    /// <summary>
    /// Taken when the test object is built, before a test replaces it. It also serves as the
    /// reference for telling whether Apply installed a new atlas.
    /// </summary>
    private readonly GlyphAtlas savedAtlas = GlyphAtlas.Shared;
    private readonly string savedRoot = AppResources.Root;

    public void Dispose()
    {
        GlyphAtlas.Shared = savedAtlas;
        AppResources.Root = savedRoot;
        Prefs.Use(new KeyValueStore());
        // Prefs has already left the file in this directory. A directory that still cannot be
        // deleted is left behind without failing the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        host.Dispose();
    }

    private string StoreWithProfile()
    {
        string path = Path.Combine(dir, "prefs.json");
        var s = new KeyValueStore(path);
        s.SetString(Session.TokenKey, "tok-stored");
        s.SetString(Session.ProfileKey, StoredProfile);
        // Start is given only the path, so the values must be on disk before it runs.
        s.Save();
        return path;
    }

    [Fact]
    public void The_store_fonts_and_glyphs_made_on_the_workers_are_installed_before_the_app_is_built()
    {
        var prep = StartupPrep.Start(StoreWithProfile(), 540, 960);
        var fonts = prep.Apply(540, 960);

        Assert.Equal("tok-stored", Prefs.GetString(Session.TokenKey));
        var atlas = GlyphAtlas.Shared;
        Assert.NotSame(savedAtlas, atlas);
        var regular = fonts.Regular!;
        var bold = fonts.Bold!;
        Assert.True(regular.HasGlyph('星') && bold.HasGlyph('星'));
        // The stored player's name is among the prepared texts: laying it out at its size adds nothing.
        Assert.Equal(0, atlas.Prepare(bold, "砌楼王", HomeScreen.NicknameSize * StartupPrep.CanvasScale(540, 960)));
        Assert.Equal(0, atlas.Prepare(bold, "星砌楼阁", Logo.TitleSize(1f) * 0.5f));
        // Glyphs are kept per size. This also shows that Prepare does report missing ones, without
        // which the zeros above would prove nothing.
        Assert.True(atlas.Prepare(bold, "星砌楼阁", 100f) > 0, "another size step is not prepared");
    }

    /// <summary>
    /// The command line wins over the stored setting, and the stored setting over the system
    /// language: stored "en" with "zh-CN" on the command line prepares the Chinese title. The last
    /// column is the title that must not have been prepared, so preparing both languages fails as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("en", null, null, "Velmaris", "星砌楼阁")]
    [InlineData(null, "en", null, "Velmaris", "星砌楼阁")]
    [InlineData(null, null, "en", "Velmaris", "星砌楼阁")]
    [InlineData("zh-CN", null, "en", "星砌楼阁", "Velmaris")]
    [InlineData("en", "zh-CN", null, "星砌楼阁", "Velmaris")]
    public void The_glyphs_prepared_are_those_of_the_language_the_game_will_show(string? stored, string? commandLine, string? system, string prepared, string not)
    {
        string path = Path.Combine(dir, "prefs.json");
        var s = new KeyValueStore(path);
        if (stored is not null) s.SetString(Velmaris.Texts.Languages.SettingKey, stored);
        s.Save();
        var fonts = StartupPrep.Start(path, 540, 960, commandLine, system).Apply(540, 960);

        float size = Logo.TitleSize(1f) * StartupPrep.CanvasScale(540, 960);
        Assert.Equal(0, GlyphAtlas.Shared.Prepare(fonts.Bold!, prepared, size));
        Assert.True(GlyphAtlas.Shared.Prepare(fonts.Bold!, not, size) > 0, "the other language's title is not prepared");
    }

    [Fact]
    public void A_window_of_another_size_keeps_the_fonts_but_not_the_glyphs()
    {
        var prep = StartupPrep.Start(StoreWithProfile(), 540, 960);
        // The glyphs were made for the scale of a 540 by 960 window and are useless at twice that
        // size, so the shared atlas stays as it was. The store and the fonts do not depend on the
        // size and are still used.
        var fonts = prep.Apply(1080, 1920);
        Assert.Same(savedAtlas, GlyphAtlas.Shared);
        Assert.NotNull(fonts.Regular);
        Assert.Equal("tok-stored", Prefs.GetString(Session.TokenKey));
    }

    [Fact]
    public void Missing_fonts_leave_the_first_use_to_load_them_with_its_error_line()
    {
        // The root has to point to a directory without fonts before Start, since the workers look
        // there.
        AppResources.Root = dir;
        using var lines = Log.Capture();
        var prep = StartupPrep.Start(StoreWithProfile(), 540, 960);
        var fonts = prep.Apply(540, 960);
        Assert.Same(savedAtlas, GlyphAtlas.Shared);
        Assert.False(lines.Contains("[Theme] 找不到字体 " + Theme.RegularPath + "，改用系统字体"), "nothing is logged on the worker");

        // Read only for its effect: the first access loads the font and writes the line that must
        // still be absent just above.
        _ = fonts.Regular;
        Assert.True(lines.Contains("[Theme] 找不到字体 " + Theme.RegularPath + "，改用系统字体"));
    }

    [Fact]
    public void A_store_that_fails_on_the_worker_is_opened_on_the_main_thread()
    {
        string path = StoreWithProfile();
        using var lines = Log.Capture();
        // The last argument replaces the opening of the store on the worker and throws. Apply must
        // not pass the exception on; it logs the message and opens the same path itself.
        var prep = StartupPrep.Start(path, 0, 0, _ => throw new IOException("disk gone"));
        prep.Apply(540, 960);
        Assert.True(lines.Contains("[App] 预读存储失败，改在主线程读取: disk gone"));
        Assert.Equal(Path.GetFullPath(path), Prefs.Store.FilePath);
        Assert.Equal("tok-stored", Prefs.GetString(Session.TokenKey));
        Assert.Same(savedAtlas, GlyphAtlas.Shared);
    }

    /// <summary>The labels of a screen that are shown, with their text as laid out (tags removed when rich text is on).</summary>
    private static IEnumerable<(Text label, string text)> ShownLabels(SceneObject o)
    {
        // An inactive object ends the walk for its whole subtree, so hidden panels add no labels.
        if (!o.ActiveInHierarchy) yield break;
        var t = o.GetComponent<Text>();
        if (t is not null && t.IsActiveAndEnabled && !string.IsNullOrEmpty(t.text))
            yield return (t, t.SupportRichText ? Regex.Replace(t.text, "<[^>]*>", "") : t.text);
        // The copy keeps the walk valid if children are added or removed while the caller is still
        // consuming the results.
        foreach (var c in o.Children.ToArray())
            foreach (var x in ShownLabels(c)) yield return x;
    }

    [Fact]
    public void Every_label_of_the_splash_and_the_offline_home_screen_is_among_the_prepared_texts()
    {
        // Nothing listens on a closed port, so the stored player reaches the home screen offline.
        using var h = new Velmaris.Tests.Support.GameAppHost("http://127.0.0.1:" + Velmaris.Tests.Support.ScriptedServer.ClosedPort(),
            seed: s =>
            {
                s.SetString(Session.TokenKey, "tok-stored");
                s.SetString(Session.ProfileKey, StoredProfile);
            });
        float scale = StartupPrep.CanvasScale(540, 960);
        var atlas = new GlyphAtlas();
        // If the session has no profile at this point, the same stored JSON is read directly, so
        // the nickname is among the texts either way.
        foreach (var t in StartupPrep.FirstScreenTexts(h.Host.Services.Get<Velmaris.Texts.Localizer>(), h.Session.Profile ?? System.Text.Json.JsonSerializer.Deserialize<Velmaris.Net.Profile>(StoredProfile, Velmaris.Net.ApiClient.Json)))
            atlas.Prepare(t.Bold ? h.Host.Services.Get<ThemeFonts>().Bold! : h.Host.Services.Get<ThemeFonts>().Regular!, CjkText.Prepare(t.Text), t.Size * scale);

        h.Step();
        var splash = Assert.IsType<SplashScreen>(h.Nav.Current);
        // Collected into a list at once, because the splash screen is gone by the time the home
        // screen has been reached.
        var seen = ShownLabels(splash.Root.Owner).ToList();
        h.RunUntil(() => h.Nav.Current is HomeScreen, "the home screen");
        h.Step();
        seen.AddRange(ShownLabels(h.Nav.Current!.Root.Owner));

        // Guards the loop below, which would pass without checking anything if no labels were
        // found.
        Assert.True(seen.Count > 10, "labels found: " + seen.Count);
        foreach (var (label, text) in seen)
            Assert.True(atlas.Prepare(label.Font!, text, label.FontSize * scale) == 0,
                "\"" + text + "\" at size " + label.FontSize + " is not among the prepared texts");
    }
    [Fact]
    public void Every_label_of_a_run_with_praise_and_of_its_result_card_is_among_the_prepared_texts()
    {
        using var h = new Velmaris.Tests.Support.GameAppHost();
        float scale = StartupPrep.CanvasScale(540, 960);
        var atlas = new GlyphAtlas();
        foreach (var t in GameScreen.PrewarmTexts(h.Host.Services.Get<Velmaris.Texts.Localizer>()))
            atlas.Prepare(t.Bold ? h.Host.Services.Get<ThemeFonts>().Bold! : h.Host.Services.Get<ThemeFonts>().Regular!, CjkText.Prepare(t.Text), t.Size * scale);

        var bot = ScreenAutoPilot.Attach(h.App.Owner);
        bot.Pause = 0.2f;
        bot.RunLength = 14;
        // Keyed by size, weight and text, so a label shown over many frames is kept once, while
        // the same text in another size or weight is checked separately.
        var seen = new Dictionary<string, (Text label, string text)>();
        bool praised = false, resultSeen = false;
        // The run ends when the bot asks to quit; the frame limit stops a stuck run from looping
        // forever.
        for (int frame = 0; frame < 20000 && !Device.QuitRequested; frame++)
        {
            h.Step();
            if (h.Nav.Current is not GameScreen game) continue;
            foreach (var (label, text) in ShownLabels(game.Root.Owner))
                seen.TryAdd(label.FontSize + (label.Font == h.Host.Services.Get<ThemeFonts>().Bold ? "b" : "r") + text, (label, text));
            praised |= game.Owner.Find("Safe/HUD/Popup/Sub") is { } sub && sub.GetComponent<Text>()!.text.Length > 0;
            // The card counts as seen only once its spinner is gone, since the texts of the answer
            // appear after that.
            resultSeen |= game.Flow.ResultShown && !game.Flow.Submission.SpinnerShown;
        }
        // These three checks come first because a run that ended early, or had no combo or result,
        // would leave those labels out and let the coverage check pass.
        Assert.True(Device.QuitRequested, "the bot's run did not end");
        Assert.True(praised, "no combo was shown");
        Assert.True(resultSeen, "the result's answer was not shown");

        foreach (var (label, text) in seen.Values)
            Assert.True(atlas.Prepare(label.Font!, text, label.FontSize * scale) == 0,
                "\"" + text + "\" at size " + label.FontSize + " is not among the prepared texts");
    }
}
