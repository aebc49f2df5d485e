/*
 * Checks two places where text from the server meets labels that understand colour tags. The first
 * test runs the whole game against a scripted server and measures the nickname label on the home
 * screen. The second needs no server or screen: it puts a result submission on a bare engine host,
 * makes its send fail with a chosen message and inspects the status string.
 */
using Velmaris.App;
using Velmaris.Tests.Screens;
using Velmaris.UI.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>A nickname that looks like markup reaches the home screen from the server and is shown as typed.</summary>
public sealed class MarkupNameTests
{
    [Fact]
    public void The_home_screen_shows_a_markup_nickname_literally()
    {
        using var server = new ScriptedServer();
        server.Always("/api/v1/config", ScriptedServer.Envelope(0, "ok", "{}"));
        server.Always("/api/v1/me", ScriptedServer.Envelope(0, "ok", "{\"id\":7,\"username\":\"tester\",\"nickname\":\"<color=#00000000>阿星</color>\"}"));
        server.Always("/api/v1/shop", ScriptedServer.Envelope(0, "ok", "{\"products\":[],\"items\":[]}"));
        using var h = new GameAppHost(server.BaseUrl, seed: GameAppHost.LoggedIn);
        // The home screen can be current before the answer to /me is in, so the wait also asks for
        // a nickname longer than two characters, which the tagged one is and the bare "阿星" is not.
        h.RunUntil(() => h.Nav.IsCurrent<HomeScreen>() && h.Session.Profile?.nickname.Length > 2, "the home screen with the fresh profile");
        h.Run(0.5f);

        var label = h.Find(h.Screen<HomeScreen>(), "Safe/TopBar/Nickname").GetComponent<Velmaris.Engine.UI.Text>()!;
        Assert.Equal("<color=#00000000>阿星</color>", label.text);
        // Parsed tags would take no width and both measurements would be equal. Drawn literally,
        // the label holds 25 tag characters besides the two of the name, hence the factor of
        // three.
        float shown = label.PreferredWidth;
        label.text = "阿星";
        Assert.True(shown > label.PreferredWidth * 3, "the tags take room on screen, so they are drawn as text (" + shown + " vs " + label.PreferredWidth + ")");
    }

    [Theory]
    [InlineData("</color><color=#00000000>服务器维护中")]
    [InlineData("<b>维护</b></color>")]
    public void A_server_message_inside_the_result_card_s_red_line_cannot_change_its_markup(string serverText)
    {
        using var host = new EngineHost(new Velmaris.Engine.Backends.Headless.HeadlessBackend());
        host.Services.Add(Velmaris.Texts.Localizer.FromFolder(Velmaris.Texts.StringTable.DefaultFolder));
        var sub = new Velmaris.Engine.Scene.SceneObject("GameScreen").AddComponent<ResultSubmission>();
        sub.CanSend = () => true;
        // The failure comes back inside the call, so the status is final when Begin returns and no
        // frames have to run.
        sub.Send = (req, ok, fail) => fail(new SubmitFailure(50000, serverText, false));
        sub.Begin(new Velmaris.Net.GameResultReq { score = 3 }, "3");

        Assert.True(sub.StatusIsRich);
        // Only the card's own tags are tags: one colour opened at the start, closed at the end.
        Assert.StartsWith("<color=#FF5A68>", sub.Status);
        Assert.EndsWith("</color>", sub.Status);
        // The two checks above make this slice valid: it drops the card's own 15-character opening
        // tag and 8-character closing tag, leaving what lies between.
        string inner = sub.Status["<color=#FF5A68>".Length..^"</color>".Length];
        Assert.DoesNotContain('<', inner);
        Assert.DoesNotContain('>', inner);
        // The message stays readable because its angle brackets are swapped for look-alikes:
        // "<b>维护</b>" must appear as "‹b›维护‹/b›".
        Assert.Contains(serverText.Replace('<', '‹').Replace('>', '›'), inner);
    }
}
