using Velmaris.Engine.Scene;
using Velmaris.Engine.Storage;
using Velmaris.Engine.Text;
using Velmaris.Engine.UI;
using Velmaris.Game;
using Velmaris.Net;
using Velmaris.Texts;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Texts;

/// <summary>
/// Every text the main screens show, in both languages and at both canvas scales the game uses (a 540 × 960
/// window and a 1080 × 1920 one), fits the box of the widget that shows it: no glyph outside the label's rect,
/// no line cut off by truncation, and a label that may run past its rect (a button's) stays inside its parent.
/// The screens are walked against the reference server as a player walks them.
/// </summary>
public sealed class TextFitTests
{
    // How far a glyph's image may stand out of its box: the side bearing of letters such as 'V' whose ink
    // starts left of the pen (in ems), and the padding around each glyph's image in the atlas (in pixels).
    private const float SlackEm = 0.05f, SlackPixels = 2.5f;

    public static TheoryData<string, int, int> Cases => new()
    {
        { Languages.English, 540, 960 },
        { Languages.English, 1080, 1920 },
        { Languages.ChineseSimplified, 540, 960 },
        { Languages.ChineseSimplified, 1080, 1920 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_of_the_main_screens_fits_its_box(string language, int width, int height)
    {
        using var h = new GameAppHost(seed: s => s.SetString(Languages.SettingKey, language), width: width, height: height);
        var problems = new List<string>();
        void Check(string where)
        {
            h.Run(0.6f);
            foreach (var p in Misfits(h)) problems.Add(where + ": " + p);
        }

        h.RunUntil(() => h.Nav.Current is LoginScreen, "the login screen");
        Assert.Equal(language, h.Host.Services.Get<Localizer>().Language);
        Check("login");
        h.Nav.Get<LoginScreen>().Owner.GetComponentInChildren<SegmentTabs>()!.Select(1, true);
        Check("sign-up");

        AuthData? auth = null;
        h.Api.Register(new RegisterReq { username = "fit_" + Environment.TickCount % 100000, password = "secret123", nickname = "WWWWWWWWWWWW" },
            a => auth = a, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        h.RunUntil(() => auth is not null, "the registration");
        h.Session.SetAuth(auth!);
        h.Nav.Root<HomeScreen>(null);
        Check("home");
        // The longest error texts, as a toast shows them.
        var texts = h.Host.Services.Get<Localizer>();
        foreach (var id in Enum.GetValues<TextId>().Where(i => TextIds.GroupOf(i) == TextGroup.Error && texts.PlaceholdersOf(i).Count == 0)
                     .OrderByDescending(i => texts[i].Length).Take(3))
        {
            h.Overlay.Toast(texts[id]);
            Check("toast " + TextIds.Name(id));
            Assert.True(h.ToastShown);
        }

        var shop = h.Open<ShopScreen>();
        for (int tab = 0; tab < 3; tab++)
        {
            shop.tabs.Select(tab, true);
            Check("shop tab " + tab);
        }
        h.Open<OrdersScreen>();
        Check("orders");
        h.Open<TipScreen>();
        Check("tips");
        h.Open<LeaderboardScreen>();
        Check("leaderboard");
        h.Open<SettingsScreen>().AskLogout();
        Check("settings with the log-out question");
        Assert.True(h.Overlay.HasDialog);
        h.Escape();

        h.Nav.Root<HomeScreen>(null);
        h.Run(0.5f);
        h.Tap(h.Nav.Get<HomeScreen>(), "Safe/Start");
        Check("game");
        var world = h.LiveWorld!;
        for (int i = 0; i < 4; i++)
        {
            world.PlaceMovingAt(0f);
            world.Drop();
            h.Run(0.2f);
        }
        Check("game, after perfect drops");
        h.Escape();
        Check("pause");
        Assert.True(world.Paused);
        h.Escape();
        h.Run(0.3f);
        world.PlaceMovingAt(StackGame.Range);
        world.Drop();
        h.Run(StackGame.FailDelay + 0.1f);
        Check("revive offer or result");
        h.RunUntil(() => h.Overlay.HasDialog || !h.Overlay.IsLoading, "the result");
        h.Run(3f);
        Check("result");

        Assert.True(problems.Count == 0, language + " at " + width + "×" + height + ", texts that do not fit:\n" + string.Join("\n", problems));
    }

    /// <summary>The texts shown now that stand out of their boxes or lose lines, each with its object's path.</summary>
    private static IEnumerable<string> Misfits(GameAppHost h)
    {
        var texts = new List<Text>();
        h.AppObject.GetComponentsInChildren(texts);
        foreach (var t in texts)
        {
            if (string.IsNullOrEmpty(t.text) || t.Color.A <= 0f) continue;
            var rt = t.RectTransform;
            var rect = rt.Rect;
            var layout = t.LastLayout;
            string name = PathOf(t.Owner) + " \"" + t.text.Replace("\n", "\\n") + "\"";

            if (t.VerticalOverflow == VerticalWrapMode.Truncate)
            {
                var all = new TextLayoutResult();
                var s = t.Settings(new Vector2(rect.Width, float.PositiveInfinity), 1f);
                s.VerticalOverflow = VerticalWrapMode.Overflow;
                s.FontSize = (int)MathF.Round(layout.FittedSize > 0 ? layout.FittedSize : t.FontSize);
                s.BestFit = false;
                TextLayout.Layout(t.text, s, all);
                if (all.LineCount > layout.LineCount) yield return name + " loses " + (all.LineCount - layout.LineCount) + " line(s)";
            }
            if (layout.Quads.Count == 0) continue;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var q in layout.Quads)
            {
                minX = MathF.Min(minX, q.Min.X); minY = MathF.Min(minY, q.Min.Y);
                maxX = MathF.Max(maxX, q.Max.X); maxY = MathF.Max(maxY, q.Max.Y);
            }
            float scale = rt.ScreenRect.Width / MathF.Max(rect.Width, 1e-3f);
            float slack = SlackEm * (layout.FittedSize > 0 ? layout.FittedSize : t.FontSize) + SlackPixels / scale;
            bool wraps = t.HorizontalOverflow == HorizontalWrapMode.Wrap;
            if (wraps && (minX < -slack || maxX > rect.Width + slack))
                yield return name + $" is {maxX - minX:0} wide in a box {rect.Width:0} wide";
            if (minY < -slack * 3 || maxY > rect.Height + slack * 3)
                yield return name + $" is {maxY - minY:0} high in a box {rect.Height:0} high";
            if (!wraps && rt.Owner.Parent?.GetComponent<RectTransform>() is { } parent)
            {
                // A label that does not wrap takes its text's width; the widget around it is the box.
                float left = rt.LocalToScreen(new Vector2(rect.X + minX, 0)).X, right = rt.LocalToScreen(new Vector2(rect.X + maxX, 0)).X;
                var box = (parent.Owner.GetComponent<UIButton>() is null && parent.Owner.Name == "Content" && parent.Owner.Parent?.GetComponent<RectTransform>() is { } button)
                    ? button.ScreenRect : parent.ScreenRect;
                if (left < box.X - slack * scale || right > box.X + box.Width + slack * scale)
                    yield return name + $" is {(right - left) / scale:0} wide in a box {box.Width / scale:0} wide";
            }
        }
    }

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p is not null && p.Name != "Screens" && p.Name != "Canvas"; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
