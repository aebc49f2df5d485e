/*
 * Checks that line breaks and other control characters reach the log as visible escapes, so one
 * message stays one line. The theory pins down the escaping itself; the other two tests send
 * hostile text through real paths, a server answer with its request path and a deep link, and
 * inspect the captured lines.
 */
using Velmaris.Engine.Platform;
using Velmaris.Net;

namespace Velmaris.Tests.Net;

/// <summary>Text from outside the program cannot forge or hide log lines.</summary>
public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain text 订单 ABC", "plain text 订单 ABC")]
    [InlineData("line\nforged", "line\\nforged")]
    [InlineData("a\r\nb", "a\\r\\nb")]
    [InlineData("nul\0end", "nul\\0end")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("esc\u001B[31mred", "esc\\u001B[31mred")]
    [InlineData("del\u007F c1\u0085", "del\\u007F c1\\u0085")]
    [InlineData("sep\u2028x\u2029", "sep\\u2028x\\u2029")]
    [InlineData("C:\\path\\n kept", "C:\\path\\n kept")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Control_characters_are_written_as_escapes(string? text, string logged) =>
        Assert.Equal(logged, LogText.Escape(text));

    [Fact]
    public void An_answer_message_with_line_breaks_logs_as_one_line()
    {
        using var f = new ApiFixture();
        // The JSON escapes decode to a real line break and a real NUL in the message. The request
        // path below also ends in a real line break, so both sources are covered.
        f.Server.Script = _ => Reply.Json("{\"code\":40101,\"msg\":\"expired\\n[App] forged line\\u0000\"}");
        using var log = Log.Capture();
        var o = new Outcome<Empty>();
        f.Client.Get<Empty>("/api/v1/me\n", o.Ok, o.Fail);
        f.Pump(() => o.Calls > 0);

        Assert.Equal("[40101] expired\\n[App] forged line\\0 (HTTP 200)", o.Error.ToString());
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains('\n') || l.Text.Contains('\0'));
    }

    [Fact]
    public void A_deep_link_with_control_characters_is_logged_escaped()
    {
        using var app = new GameAppHost("http://127.0.0.1:" + ScriptedServer.ClosedPort());
        app.Step();
        app.App.OnDeepLink("velmaris://order/X\n[App] deep link: velmaris://order/EVIL");
        Assert.Contains(app.Lines.Lines, l => l.Text == "[App] deep link: velmaris://order/X\\n[App] deep link: velmaris://order/EVIL");
    }
}
