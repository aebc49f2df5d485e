using Velmaris.Tests.Desktop;

namespace Velmaris.Tests.Robustness;

/// <summary>
/// The program in a data folder where its own server cannot open its database: the stored login goes
/// nowhere (whatever else may listen on the usual port is not ours), the player's store stays whole, and
/// the log says why.
/// </summary>
public sealed class EmbeddedServerFailureTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("velmaris-noserver-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Without_its_own_server_the_game_sends_nothing_keeps_the_login_and_says_why()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes");
        // A folder where the database file should be: SQLite cannot open it, for root too.
        Directory.CreateDirectory(Path.Combine(dataDir, "server.db"));
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"),
            "{\"auth.token\":\"tok-stored\",\"auth.origin\":\"embedded\",\"auth.profile\":\"{\\\"id\\\":7,\\\"username\\\":\\\"lin\\\"}\",\"auth.last_username\":\"lin\"}");
        File.SetUnixFileMode(dataDir, File.GetUnixFileMode(dataDir) | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        var (code, output) = GameProcess.Run("--headless", "--frames", "120", "--data-dir", dataDir);

        Assert.True(code == 0, output);
        Assert.Contains("内置服务器无法启动", output);
        Assert.Contains("未发送", output);
        Assert.DoesNotContain("→ HTTP", output);
        Assert.Contains("tok-stored", File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        // The folder was wider than the player's own: tightened, and the log says so.
        Assert.Equal(Velmaris.Engine.Storage.DataFolder.FolderMode, File.GetUnixFileMode(dataDir));
        Assert.Contains("已收紧", output);
    }

    [Fact]
    public void With_its_usual_port_taken_the_game_talks_to_its_own_server_on_the_new_one()
    {
        // A stranger on the usual port: this listener, or another program that holds it all along. A game
        // that another test runs side by side holds it for a few seconds only: wait for it to let go.
        System.Net.Sockets.TcpListener? stranger = null;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (stranger is null)
        {
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, new Uri(Velmaris.App.AppConfig.DefaultServerUrl).Port);
            try { listener.Start(); stranger = listener; }
            catch (System.Net.Sockets.SocketException)
            {
                if (DateTime.UtcNow > deadline) break;
                Thread.Sleep(50);
            }
        }
        try
        {
            var (code, output) = GameProcess.Run("--headless", "--seconds", "3", "--data-dir", dataDir);

            Assert.True(code == 0, output);
            var moved = System.Text.RegularExpressions.Regex.Match(output, @"内置服务器改用 (http://\S+)");
            Assert.True(moved.Success, output);
            Assert.NotEqual(Velmaris.App.AppConfig.DefaultServerUrl, moved.Groups[1].Value);
            // Every request goes to the moved server: the one on the usual port is not ours.
            Assert.Contains("[AppConfig] server=" + moved.Groups[1].Value + " ", output);
            Assert.Contains("GET /api/v1/config → HTTP 200", output);
        }
        finally { stranger?.Stop(); }
    }
}
