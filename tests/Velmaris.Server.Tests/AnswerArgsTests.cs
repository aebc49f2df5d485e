/*
 * Checks the args map of answers, mostly over HTTP against a server shared by the tests of this
 * class. Plain answers must carry an empty map, and refusals must carry their limits, item or
 * status as strings. The last check asks the order store directly, where the outcome's Args can be
 * null.
 */
using Velmaris.Net;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Tests;

/// <summary>Answers carry their code's variable parts by name next to the text, so that a client can word a known code itself.</summary>
public sealed class AnswerArgsTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public AnswerArgsTests(TestServer s) => this.s = s;

    [Fact]
    public async Task Every_answer_has_args_and_an_answer_without_variable_parts_has_none()
    {
        // The raw text is searched so that the key itself must be sent, as an empty object rather
        // than null or left out.
        using var res = await s.Http.GetAsync(s.Url + "/api/v1/ping");
        Assert.Contains("\"args\":{}", await res.Content.ReadAsStringAsync());
        var missing = await s.Get<Profile>("/api/v1/me", "no-such-token");
        Assert.Equal(40101, missing.code);
        Assert.Empty(missing.args);
    }

    [Fact]
    public async Task Refusals_name_their_variable_parts_and_keep_their_text()
    {
        var badName = await s.Post<AuthData>("/api/v1/auth/register", new RegisterReq { username = "ab", password = "secret12" });
        Assert.Equal((40000, "账号需要 4~20 位字母、数字或下划线"), (badName.code, badName.msg));
        Assert.Equal(new Dictionary<string, string> { ["min"] = "4", ["max"] = "20" }, badName.args);

        var longNick = await s.Post<AuthData>("/api/v1/auth/register", new RegisterReq { username = "argsnick1", password = "secret12", nickname = new string('长', 13) });
        Assert.Equal("12", longNick.args["max"]);

        var p = await s.NewPlayer();
        // Uses up the starting cards, each use succeeding, so that the next one is refused for
        // want of a card.
        for (int i = 0; i < Catalog.StartReviveCards; i++)
            Assert.Equal(0, (await s.Post<UseItemData>("/api/v1/items/use", new CodeReq(Catalog.ReviveCard), p.token)).code);
        var none = await s.Post<UseItemData>("/api/v1/items/use", new CodeReq(Catalog.ReviveCard), p.token);
        Assert.Equal((40011, "复活卡不足"), (none.code, none.msg));
        Assert.Equal(Catalog.ReviveCard, none.args["item"]);
        Assert.Equal("复活卡", none.args["name"]);

        // The order was just created and not paid, so a refund must be refused and name the status
        // that stood in its way.
        var order = await s.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "gems_60" }, p.token);
        var refund = await s.App.Store.Orders.Refund(order.data!.order_no);
        Assert.Equal(40050, refund.Code);
        Assert.Equal("pending", refund.Args!["status"]);
    }
}
