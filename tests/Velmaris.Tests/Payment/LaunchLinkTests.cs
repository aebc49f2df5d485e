/*
 * Starts the app with an order link as its launch URL and follows the link along one of two paths.
 * With a stored token and profile the order is looked up at once and its waiting dialog opens.
 * With a token alone the number stays parked and no request for it goes out. The stored values are
 * seeded through the host's constructor, because start-up has to find them already in place.
 */
using System.Text.Json;
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Net;
using Velmaris.Payment;
using Velmaris.UI;
using Velmaris.UI.Screens;
using Xunit;

namespace Velmaris.Tests.Payment;

/// <summary>A launch URL on a cold start goes through the whole app: start-up hands it to the payment flow.</summary>
public class LaunchLinkTests
{
    private const string No = "VM20261222S1";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Launch_url_is_looked_up_at_once_with_a_stored_profile_else_parked(bool storedProfile)
    {
        using var server = new ScriptedServer();
        server.Always(PayHost.OrderPath(No), ScriptedServer.Ok(ScriptedServer.Order(No, "pending")));
        using var h = new GameAppHost(server.BaseUrl, launchUrl: "velmaris://order/" + No, seed: s =>
        {
            // The token is present in both cases, so the stored profile alone decides between
            // look-up and parking.
            s.SetString(Session.TokenKey, "tok-1");
            if (storedProfile)
                s.SetString(Session.ProfileKey, JsonSerializer.Serialize(new Profile { id = 7, username = "player07" }, ApiClient.Json));
        });
        h.Step();
        // The splash screen is still showing after the first frame, so the link was handled
        // without waiting for a later screen.
        Assert.IsType<SplashScreen>(h.Nav.Current);
        var flow = h.Flow!;
        if (storedProfile)
        {
            Assert.Null(flow.PendingDeepLink);
            // The scripted server answers in real time, so the loop is bounded by the wall clock.
            // Running out of time only ends the loop; the assertion after it reports the failure.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (!flow.IsWaiting && DateTime.UtcNow < until)
            {
                h.Step();
                Thread.Sleep(1);
            }
            Assert.True(flow.IsWaiting, "the pending order is waited on");
            Assert.Equal(1, server.Count(PayHost.OrderPath(No)));
            Assert.Equal("等待支付结果", h.Overlay!.dialogs[^1].title!.text);
        }
        else
        {
            Assert.Equal(No, flow.PendingDeepLink);
            Assert.Equal(0, server.Count(PayHost.OrderPath(No)));
        }
    }
}
