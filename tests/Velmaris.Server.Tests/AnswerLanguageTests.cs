/*
 * Checks how the Accept-Language header turns the server's Chinese texts into English. Two
 * theories call the parts directly: WantsEnglish decides from the header, and EnglishAnswers.Of
 * rewords a finished Chinese message. The other tests go through HTTP and compare English and
 * Chinese answers to the same request, for refusals, the shop and tip catalogues and the HTML
 * checkout page. Codes, arguments and prices have to agree in both languages.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velmaris.Net;
using Velmaris.Server.Api;

namespace Velmaris.Server.Tests;

/// <summary>The server's own texts follow the language the request asks for; codes and arguments never change.</summary>
public sealed class AnswerLanguageTests : IClassFixture<TestServer>
{
    private readonly TestServer s;

    public AnswerLanguageTests(TestServer s) => this.s = s;

    /// <summary>
    /// Sends one request and returns the parsed answer with its raw text. A null body sends no
    /// content, and a null language sends no header, which is how the default language is tested.
    /// </summary>
    private async Task<(ApiResponse<T> Body, string Raw)> Send<T>(HttpMethod method, string path, object? body, string? language)
    {
        using var req = new HttpRequestMessage(method, s.Url + path);
        if (body is not null) req.Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), TestServer.Json), Encoding.UTF8, "application/json");
        // Adding without validation sends the value as given, where the typed header collection
        // would parse it first.
        if (language is not null) req.Headers.TryAddWithoutValidation("Accept-Language", language);
        using var res = await s.Http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        return (JsonSerializer.Deserialize<ApiResponse<T>>(text, TestServer.Json)!, text);
    }

    /// <summary>
    /// The highest weight wins, not the first place: in "zh;q=0.5,en;q=0.6" English is second yet
    /// chosen. A language without q counts as 1, and q=0 rules it out. Other languages, malformed
    /// values and a missing header all fall back to Chinese.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("zh-CN", false)]
    [InlineData("en", true)]
    [InlineData("en-GB", true)]
    [InlineData("EN", true)]
    [InlineData("zh-CN,zh;q=0.9,en;q=0.8", false)]
    [InlineData("en-US,en;q=0.9,zh-CN;q=0.5", true)]
    [InlineData("zh;q=0.5,en;q=0.6", true)]
    [InlineData("fr-FR", false)]
    [InlineData("en;q=0", false)]
    [InlineData("not a header;;;", false)]
    public void The_header_asks_for_English_only_when_English_comes_first(string? header, bool english) =>
        Assert.Equal(english, AnswerLanguage.WantsEnglish(header));

    [Fact]
    public async Task A_refusal_reads_in_the_asked_language_with_the_same_code_and_arguments()
    {
        // The name is too short, so no account is created and the same request can be sent three
        // times with the same outcome.
        var req = new RegisterReq { username = "ab", password = "secret12" };
        var zh = await Send<AuthData>(HttpMethod.Post, "/api/v1/auth/register", req, "zh-CN");
        var en = await Send<AuthData>(HttpMethod.Post, "/api/v1/auth/register", req, "en");
        var none = await Send<AuthData>(HttpMethod.Post, "/api/v1/auth/register", req, null);

        Assert.Equal("账号需要 4~20 位字母、数字或下划线", zh.Body.msg);
        Assert.Equal("账号需要 4~20 位字母、数字或下划线", none.Body.msg);
        Assert.Equal("Usernames need 4–20 letters, digits or underscores", en.Body.msg);
        Assert.Equal(zh.Body.code, en.Body.code);
        // xUnit compares the two maps by their entries, so each name and value must match.
        Assert.Equal(zh.Body.args, en.Body.args);

        var missing = await Send<Empty>(HttpMethod.Get, "/api/v1/nowhere", null, "en");
        Assert.Equal((ApiCodes.NotFound, "No such endpoint"), (missing.Body.code, missing.Body.msg));
        var wrongLogin = await Send<AuthData>(HttpMethod.Post, "/api/v1/auth/login", new LoginReq { username = "nobody_here", password = "secret12" }, "en-US");
        Assert.Equal("Wrong username or password", wrongLogin.Body.msg);
    }

    /// <summary>
    /// Numbers and amounts must carry over, while units and embedded words are translated too: 已支付
    /// inside the order message becomes "paid". The last two rows fix the fallback. A known opening
    /// with an unknown reason stays wholly Chinese instead of being half translated, and an unknown
    /// message comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("登录尝试次数过多，请 30 秒后再试", "Too many login attempts. Try again in 30 s")]
    [InlineData("登录尝试次数过多，请 5 分钟后再试", "Too many login attempts. Try again in 5 min")]
    [InlineData("这个网络注册的账号太多了，请 12 分钟后再试", "Too many accounts from this network. Try again in 12 min")]
    [InlineData("金额需在 $1.00 到 $1000.00 之间", "The amount must be between $1.00 and $1000.00")]
    [InlineData("订单当前状态为「已支付」，不能进行此操作", "This order is paid, so that can't be done")]
    [InlineData("成绩校验未通过：本局凭证已过期", "Score rejected: this run's ticket has expired")]
    [InlineData("成绩校验未通过：第 7 块的时间早于上一块", "Score rejected: slab 7 came before the one before it")]
    [InlineData("成绩数据无效：得分超出范围", "Invalid score: the score is out of range")]
    [InlineData("成绩校验未通过：一个没有英文的理由", "成绩校验未通过：一个没有英文的理由")]
    [InlineData("从没见过的消息", "从没见过的消息")]
    public void Messages_with_variable_parts_keep_their_values_in_English(string chinese, string english) =>
        Assert.Equal(english, EnglishAnswers.Of(chinese));

    [Fact]
    public async Task The_catalogue_is_worded_in_English_for_an_English_caller_and_stays_Chinese_for_others()
    {
        // English is asked for first on purpose: if the catalogue were translated in place, the
        // Chinese answer fetched next would show it.
        var en = (await Send<ShopData>(HttpMethod.Get, "/api/v1/shop", null, "en")).Body.data!;
        var zh = (await Send<ShopData>(HttpMethod.Get, "/api/v1/shop", null, null)).Body.data!;

        var starter = en.products.Single(p => p.code == "bundle_starter");
        Assert.Equal(("Starter pack", "Best value · Limited"), (starter.name, starter.badge));
        Assert.Equal("Revive card", en.items.Single(i => i.code == "revive_card").name);
        Assert.Equal("Sakura", en.items.Single(i => i.code == "skin_sakura").name);
        // Items are wrapped as products so that one condition covers both lists. Characters above
        // U+2E80 take in the Chinese ones, so any name or description left untranslated fails
        // here. Badges are not part of this check.
        Assert.DoesNotContain(en.products.Concat(en.items.Select(i => new Product { name = i.name, description = i.description })),
            p => p.name.Any(c => c > 0x2E80) || p.description.Any(c => c > 0x2E80));
        // Compares in list order, so translation may not reorder products either.
        Assert.Equal(zh.products.Select(p => (p.code, p.price_cents, p.available)), en.products.Select(p => (p.code, p.price_cents, p.available)));

        // The English words went into a copy: the next caller without a language still reads Chinese.
        Assert.Equal("新手礼包", zh.products.Single(p => p.code == "bundle_starter").name);
        var again = (await Send<ShopData>(HttpMethod.Get, "/api/v1/shop", null, "zh-CN")).Body.data!;
        Assert.Equal("超值 · 限购", again.products.Single(p => p.code == "bundle_starter").badge);

        var tips = (await Send<TipProducts>(HttpMethod.Get, "/api/v1/tips/products", null, "en")).Body.data!;
        Assert.Equal("from $1.00", tips.products.Single(p => p.code == "tip_custom").price_text);
    }

    [Fact]
    public async Task The_checkout_page_speaks_the_browsers_language()
    {
        var p = await s.NewPlayer();
        var o = (await s.Post<OrderView>("/api/v1/orders", new CreateOrderReq { product_code = "gems_330" }, p.token)).data!;
        // Fetches the checkout page as a browser would, by its pay_url alone and without the
        // player's token.
        async Task<string> Page(string? language)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, o.pay_url);
            if (language is not null) req.Headers.AcceptLanguage.Add(new StringWithQualityHeaderValue(language));
            using var res = await s.Http.SendAsync(req);
            return await res.Content.ReadAsStringAsync();
        }

        // The same order is shown in both languages, so the pages can differ only through the
        // header.
        string en = await Page("en-US"), zh = await Page(null);
        Assert.Contains("<html lang=\"en\">", en);
        Assert.Contains("Simulate payment", en);
        Assert.Contains("Back to the game", en);
        Assert.Contains("awaiting payment", en);
        Assert.DoesNotContain("模拟支付", en);
        Assert.Contains("<html lang=\"zh-CN\">", zh);
        Assert.Contains("模拟支付", zh);
        Assert.Contains(o.order_no, en);
    }
}
