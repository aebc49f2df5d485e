/*
 * Runs one purchase over loopback HTTP between the client host and an embedded server, whose types
 * are kept apart by an extern alias. The client registers, fetches the listing and orders the
 * pack; a separate HttpClient then plays the browser and pays on the page the flow opened. The
 * flow's own polling has to discover the payment, celebrate it and bring in the new balance. Each
 * step feeds the next: login, product, order number, key.
 */
extern alias server;
using System.Net;
using System.Net.Sockets;
using Velmaris.App;
using Velmaris.Engine.Platform;
using Velmaris.Net;
using Xunit;
using EmbeddedServer = server::Velmaris.Server.EmbeddedServer;

namespace Velmaris.Tests.Payment;

/// <summary>The whole purchase against the reference server: listing, order, test checkout, polling, celebration.</summary>
public class ReferenceServerPaymentTests
{
    [Fact]
    public async Task Gem_pack_paid_on_the_test_checkout_is_celebrated_and_credited()
    {
        string dir = Directory.CreateTempSubdirectory("velmaris-pay").FullName;
        // Port 0 lets the system pick a free port. The probe is stopped before the server starts,
        // because the server has to bind that same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string baseUrl = "http://127.0.0.1:" + port;
        await using var srv = await EmbeddedServer.StartAsync(Path.Combine(dir, "server.db"), baseUrl);
        using var h = new PayHost();
        // Must come before the first call, so that requests go to the embedded server and not to
        // the host's scripted one.
        h.Config.ServerUrl = baseUrl;

        AuthData? auth = null;
        h.Api.Register(new RegisterReq { username = "payer02", password = "secret123", nickname = "买家" }, a => auth = a, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        h.RunUntil(() => auth is not null, "the registration");
        h.Session.SetAuth(auth!);
        long gemsBefore = h.Session.Profile!.gems;
        ShopData? shop = null;
        h.Api.Shop(d => shop = d, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        h.RunUntil(() => shop is not null, "the listing");
        var pack = shop!.products.Single(p => p.code == "gems_60");

        h.Flow.Purchase(pack, null);
        h.Prompts.Confirms.Single().OnConfirm!();
        h.RunUntil(() => h.Flow.IsWaiting, "the order");
        string no = h.Flow.Order!.order_no;
        Assert.Matches(Velmaris.Payment.PaymentFlow.OrderNoRe, no);
        string opened = Device.OpenedUrls[^1];
        Assert.StartsWith(baseUrl + "/pay/" + no + "?key=", opened);

        // The checkout answers with a redirect to the game's own link, which is not for this client to follow.
        // The form carries the order's key from the opened link, as the page's own form does.
        using (var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }))
        {
            // The 5 skips "?key=" itself. The key is unescaped because the form encodes it again;
            // otherwise the server would receive it doubly escaped.
            string key = Uri.UnescapeDataString(opened[(opened.IndexOf("?key=", StringComparison.Ordinal) + 5)..]);
            var paid = await http.PostAsync(baseUrl + "/pay/" + Uri.EscapeDataString(no),
                new FormUrlEncodedContent(new Dictionary<string, string> { ["action"] = "pay", ["key"] = key }));
            Assert.Equal(HttpStatusCode.SeeOther, paid.StatusCode);
            Assert.Equal(no, Velmaris.Payment.PaymentFlow.ParseDeepLink(paid.Headers.Location?.OriginalString));
        }

        h.Run(3.1);                                       // the first status query at 3 s finds it paid
        var c = Assert.Single(h.Prompts.Celebrations);
        Assert.Equal("支付成功", c.Title);
        Assert.Contains(c.Rewards, r => r.Icon == "gem" && r.Value == "+60");
        Assert.False(h.Flow.IsWaiting);
        // Measured against the balance after registration, so the test does not depend on what a
        // new account starts with.
        h.RunUntil(() => h.Session.Profile!.gems == gemsBefore + 60, "the refreshed wallet");
    }
}
