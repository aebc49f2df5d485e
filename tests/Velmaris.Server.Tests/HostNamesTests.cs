/*
 * Checks by a table of settings which Host headers HostNames admits. No server is started: a row
 * fills ServerSettings, builds HostNames from it and asks Admits about one header.
 */
using Velmaris.Server.Api;
using Velmaris.Server.Config;

namespace Velmaris.Server.Tests;

/// <summary>Which Host headers a standalone server answers, by its settings.</summary>
public sealed class HostNamesTests
{
    /// <summary>
    /// The rows come in pairs that mark a border. A specific listen address admits itself but not
    /// its neighbour; a wildcard address admits IP literals but no unknown name. Port, letter case
    /// and a trailing dot make no difference. "*.cdn.example" needs a label and a dot in front, so
    /// neither "cdn.example" nor "xcdn.example" matches.
    /// </summary>
    [Theory]
    // listen, public URL, allowed hosts, Host header, admitted
    [InlineData("http://127.0.0.1:47615", "", "", "localhost:47615", true)]
    [InlineData("http://127.0.0.1:47615", "", "", "evil.example:47615", false)]
    [InlineData("http://10.0.0.5:47615", "", "", "10.0.0.5:47615", true)]
    [InlineData("http://10.0.0.5:47615", "", "", "10.0.0.6:47615", false)]
    [InlineData("http://0.0.0.0:47615", "", "", "10.0.0.6:47615", true)]
    [InlineData("http://0.0.0.0:47615", "", "", "rebind.example:47615", false)]
    [InlineData("http://[::]:47615", "", "", "[fd00::1]:47615", true)]
    [InlineData("http://0.0.0.0:47615", "https://play.example.com", "", "play.example.com", true)]
    [InlineData("http://0.0.0.0:47615", "https://play.example.com", "", "PLAY.example.com.", true)]
    [InlineData("http://0.0.0.0:47615", "https://play.example.com", "", "evil.play.example.com", false)]
    [InlineData("http://0.0.0.0:47615", "", "game.example.net, *.cdn.example", "game.example.net:8080", true)]
    [InlineData("http://0.0.0.0:47615", "", "game.example.net, *.cdn.example", "a.cdn.example", true)]
    [InlineData("http://0.0.0.0:47615", "", "game.example.net, *.cdn.example", "cdn.example", false)]
    [InlineData("http://0.0.0.0:47615", "", "game.example.net, *.cdn.example", "xcdn.example", false)]
    public void HostsAreTheLoopbackNamesTheListenAddressThePublicUrlAndTheAllowedOnes(string listen, string publicUrl, string allowed, string host, bool admitted)
    {
        var names = new HostNames(new ServerSettings { Listen = listen, PublicUrl = publicUrl, AllowedHosts = allowed });
        Assert.Equal(admitted, names.Admits(host));
    }
}
