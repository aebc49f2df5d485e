/*
 * Lays out the real home screen at full size with extreme amounts and a long toast, then compares
 * rectangles. Home starts a scripted server and an app already logged in with the given profile,
 * and runs it long enough for the layout to exist. Box gives an object's screen rectangle and Ink
 * the part of it that a text's glyphs cover; the tests check that these keep apart.
 */
using System.Text.Json;
using Velmaris.App;
using Velmaris.Engine;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>
/// The largest amounts the server can send laid out on a 1080 × 1920 window (canvas units are pixels):
/// every text stays on its line, inside its box and clear of its neighbours.
/// </summary>
public sealed class LargeNumbersLayoutTests : IDisposable
{
    /// <summary>
    /// Both stay null until a test calls Home, so Dispose has to accept either missing. The app
    /// goes first because it talks to the server.
    /// </summary>
    private GameAppHost? app;
    private ScriptedServer? server;

    public void Dispose()
    {
        app?.Dispose();
        server?.Dispose();
    }

    /// <summary>Left and right screen edges of the ink of a one-line text.</summary>
    internal static (float Left, float Right) Ink(Text t)
    {
        // Line positions are relative to the text's box, so the box's left edge is added: a box at
        // 100 with a line at 12, 50 wide, gives 112 to 162.
        var l = t.LastLayout;
        Assert.True(l.LineCount == 1, "'" + t.text + "' is on one line, not " + l.LineCount);
        var r = t.RectTransform.ScreenRect;
        return (r.X + l.Lines[0].X, r.X + l.Lines[0].X + l.Lines[0].Width);
    }

    internal static Rect Box(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    private GameAppHost Home(Profile p)
    {
        server = new ScriptedServer();
        server.Always("/api/v1/config", ScriptedServer.Envelope(0, "ok", "{}"));
        server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", JsonSerializer.Serialize(p, ApiClient.Json)));
        server.Always("/api/v1/shop", ScriptedServer.Envelope(0, "ok", "{\"products\":[],\"items\":[]}"));
        // The same profile is the saved login and the scripted answer, so a fetch after the start
        // cannot replace the amounts under test.
        app = GameAppHost.FullSize(server.BaseUrl, login: new AuthData { token = "tok-1", user = p });
        app.Run(0.5f);
        return app;
    }

    [Theory]
    [InlineData(9_999L, 9_999L)]
    [InlineData(99_999_999L, 9_999L)]
    [InlineData(99_999_999L, 99_999_999L)]
    public void The_home_wallet_name_and_best_fit_at_the_largest_amounts(long coins, long gems)
    {
        // Twelve capital W's make about the widest name for its length, so name and wallet compete
        // for the bar.
        var h = Home(new Profile { id = 3, username = "wide", nickname = "WWWWWWWWWWWW", coins = coins, gems = gems, best_score = 9_999_999, is_supporter = true });
        const string bar = "HomeScreen/Safe/TopBar";
        float walletLeft = float.MaxValue;
        foreach (var pill in new[] { "coinPill", "gemPill" })
        {
            var amount = h.Get<Text>(bar + "/Wallet/" + pill + "/Amount");
            Assert.Equal(UIKit.Num(pill == "coinPill" ? coins : gems), amount.text);
            var (left, right) = Ink(amount);
            Assert.True(left >= Box(h.Need(bar + "/Wallet/" + pill + "/Icon")).XMax + 4, pill + ": the amount keeps clear of its icon");
            Assert.True(right <= Box(h.Need(bar + "/Wallet/" + pill + "/Plus")).X - 4, pill + ": the amount keeps clear of the plus");
            // An amount may shrink to fit its pill, but not below the wallet's smallest size.
            Assert.True(amount.LastLayout.FittedSize >= WalletView.AmountMinSize);
            // Keeps the left edge of the leftmost pill, the limit the name must stay 8 pixels
            // clear of.
            walletLeft = MathF.Min(walletLeft, Box(h.Need(bar + "/Wallet/" + pill)).X);
        }
        var name = h.Get<Text>(bar + "/Nickname");
        Assert.True(Box(name.Owner).XMax + 8 <= walletLeft, "the name ends before the wallet begins");
        // The half pixel allows for rounding in the text measurement.
        Assert.True(Ink(name).Right <= Box(name.Owner).XMax + 0.5f);

        var (bestLeft, bestRight) = Ink(h.Get<Text>("HomeScreen/Safe/BestPill/Text"));
        var bestPill = Box(h.Need("HomeScreen/Safe/BestPill"));
        Assert.True(bestLeft >= Box(h.Need("HomeScreen/Safe/BestPill/Icon")).XMax && bestRight <= bestPill.XMax, "最佳 9,999,999 inside its pill");
    }

    [Fact]
    public void A_toast_on_home_covers_neither_the_start_button_nor_the_skin_link()
    {
        var h = Home(new Profile { id = 3, username = "player03" });
        // One sentence three times over makes a toast much longer than usual, and so more likely
        // to reach the buttons.
        h.Overlay.Toast("网络连接失败，请检查网络后重试。网络连接失败，请检查网络后重试。网络连接失败，请检查网络后重试。");
        h.Run(0.5f);
        var toast = h.Overlay!.toast!.ScreenRect;
        foreach (var path in new[] { "HomeScreen/Safe/Start", "HomeScreen/Safe/Skin", "HomeScreen/Safe/BestPill" })
        {
            var r = Box(h.Need(path));
            // Only the vertical extents are compared, so sharing any height counts as covering.
            // Touching edges pass: a toast from 900 to 1000 clears a button that starts at 1000.
            Assert.True(toast.Y >= r.YMax || toast.YMax <= r.Y, "the toast " + toast + " covers " + path + " " + r);
        }
    }
}
