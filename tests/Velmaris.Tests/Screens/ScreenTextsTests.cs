using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using Velmaris.Tests.Texts;
using Velmaris.Texts;
using Velmaris.UI;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Screens;

/// <summary>
/// The login, home and game screens take every text they show from the host's texts: with a table in which
/// each text is marked, no label of theirs shows an unmarked Chinese text, visible or not yet shown.
/// </summary>
public sealed class ScreenTextsTests : IDisposable
{
    private const string Mark = "§";

    private readonly GameAppHost h = GameAppHost.Parts(AppParts.Ui | AppParts.World);

    public ScreenTextsTests()
    {
        var marked = TestTables.ReferenceTexts().ToDictionary(p => p.Key, p => Mark + p.Value);
        h.Host.Services.Set(TestTables.LocalizerOver(TestTables.Of(StringTable.ReferenceLanguage, marked)));
        h.LogIn(best: 12);
        h.Session.Offline = true;
    }

    public void Dispose() => h.Dispose();

    // Every label under the screen with a Chinese character in it, hidden ones included; the logo draws the
    // game's name as art and is left out.
    private static List<string> UnmarkedTexts(UIScreen screen)
    {
        var labels = new List<Text>();
        screen.Owner.GetComponentsInChildren(labels, includeInactive: true);
        return labels
            .Where(l => !UnderLogo(l.Owner) && l.text.Any(c => c is >= '\u4e00' and <= '\u9fff') && !l.text.Contains(Mark))
            .Select(l => l.Owner.Name + ": " + l.text)
            .ToList();
    }

    private static bool UnderLogo(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (o.Name == "Logo") return true;
        return false;
    }

    [Fact]
    public void The_login_screen_with_both_forms_shows_only_the_host_s_texts()
    {
        var login = h.Open<LoginScreen>();
        Assert.Empty(UnmarkedTexts(login));
        Assert.Equal(Mark + "登录", h.TextOf(login, "Safe/CardSlot/Card/LoginForm/LoginButton/Content/Text"));
    }

    [Fact]
    public void The_home_screen_shows_only_the_host_s_texts()
    {
        var home = h.Open<HomeScreen>();
        Assert.Empty(UnmarkedTexts(home));
        Assert.Equal(Mark + "最佳 12", home.Flow.Best);
        Assert.StartsWith(Mark + "<color=#FF9B2F>", home.Flow.Announcement);
    }

    [Fact]
    public void A_run_its_praise_and_its_result_show_only_the_host_s_texts()
    {
        var game = h.Open<GameScreen>();
        h.Perfect();
        h.Perfect();
        h.Run(0.1f);
        Assert.Equal(Mark + "连击 ×2", h.TextOf(game, "Safe/HUD/Popup/Sub"));
        Assert.Empty(UnmarkedTexts(game));

        h.Miss();
        h.Run(0.5f);
        Assert.True(game.Flow.ResultShown);
        Assert.Equal(Mark + "离线模式不发放金币", game.Flow.Submission.Coins);
        Assert.Empty(UnmarkedTexts(game));
    }
}
