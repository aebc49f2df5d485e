using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Checkout;

/// <summary>
/// The server's test checkout at "/pay/{order_no}": a small page that shows an order and can pay, close
/// or refund it. Paying sends the browser back into the game through "velmaris://order/{order_no}".
/// Every text from the order is HTML-encoded. The page and its form act only with the order's key, which
/// travels in the pay link the order's owner receives ("/pay/{order_no}?key=…"), so another site cannot pay,
/// close or refund an order by posting a form; it answers the loopback address only unless
/// <c>CheckoutAllowRemote</c> is set, and it cannot be framed.
/// </summary>
public sealed class CheckoutPage
{
    public const string ReturnPrefix = "velmaris://order/";

    private readonly IOrderStore store;
    private readonly bool allowRemote;

    public CheckoutPage(StoreSet stores) : this(stores.Orders, stores.Settings.CheckoutAllowRemote) { }

    internal CheckoutPage(IOrderStore store, bool allowRemote)
    {
        this.store = store;
        this.allowRemote = allowRemote;
    }

    /// <summary>The caller may use the checkout: it is on this machine, or the operator opened the page to others.</summary>
    private bool Admitted(HttpContext ctx) =>
        allowRemote || ctx.Connection.RemoteIpAddress is not { } ip || IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);

    private static Task NotHere(HttpContext ctx) => En(ctx)
        ? Page(ctx, StatusCodes.Status403Forbidden, "Test checkout", "<p>The test checkout is open to this computer only.</p>")
        : Page(ctx, StatusCodes.Status403Forbidden, "测试收银台", "<p>测试收银台只对本机开放。</p>");

    // The page speaks English to a browser that asks for it before Chinese; Chinese otherwise.
    private static bool En(HttpContext ctx) => Api.AnswerLanguage.WantsEnglish(ctx);

    private static string Title(HttpContext ctx) => En(ctx) ? "Velmaris · Test checkout" : "星砌楼阁 · 测试收银台";

    /// <summary>The order, when <paramref name="key"/> is its checkout key (compared in constant time); else null.</summary>
    private OrderRow? Keyed(string no, string? key)
    {
        var o = store.FindOrder(no);
        if (o is null || o.pay_secret.Length == 0 || string.IsNullOrEmpty(key)) return null;
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(o.pay_secret))
            ? o : null;
    }

    private static Task Unknown(HttpContext ctx) => En(ctx)
        ? Page(ctx, StatusCodes.Status404NotFound, "Order not found", "<p>We couldn't find this order, or the link is incomplete. Open the payment page again from the game.</p>")
        : Page(ctx, StatusCodes.Status404NotFound, "订单不存在", "<p>没有找到这个订单，或者链接不完整。请从游戏里重新打开支付页面。</p>");

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/pay/{orderNo}", Show);
        app.MapPost("/pay/{orderNo}", Act);
    }

    private static string OrderNo(HttpContext ctx) => ctx.Request.RouteValues["orderNo"] as string ?? "";

    internal Task Show(HttpContext ctx)
    {
        if (!Admitted(ctx)) return NotHere(ctx);
        var o = Keyed(OrderNo(ctx), ctx.Request.Query["key"]);
        if (o is null) return Unknown(ctx);
        return Page(ctx, StatusCodes.Status200OK, Title(ctx), Body(o, "", En(ctx)));
    }

    private async Task Act(HttpContext ctx)
    {
        if (!Admitted(ctx))
        {
            await NotHere(ctx);
            return;
        }
        string no = OrderNo(ctx);
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException)
        {
            if (En(ctx)) await Page(ctx, StatusCodes.Status400BadRequest, "Invalid request", "<p>The form could not be read.</p>");
            else await Page(ctx, StatusCodes.Status400BadRequest, "请求无效", "<p>表单无法读取。</p>");
            return;
        }
        // The page's form carries the key as a field; a client that posts to the pay link itself carries it in the query.
        string key = form["key"].ToString();
        var keyed = Keyed(no, key.Length > 0 ? key : ctx.Request.Query["key"].ToString());
        if (keyed is null)
        {
            // Without the order's key (a form posted from elsewhere, a guessed number) nothing happens.
            await Unknown(ctx);
            return;
        }
        string action = form["action"].ToString();
        Outcome<OrderRow> r;
        switch (action)
        {
            case "pay":
                long cents = 0;
                string amount = form["amount"].ToString().Trim();
                if (amount.Length > 0 && decimal.TryParse(amount, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal usd) && usd < 1_000_000m)
                    cents = (long)Math.Round(usd * 100m, MidpointRounding.AwayFromZero);
                r = await store.Pay(no, cents);
                // Paying an already paid order changes nothing; the player is still sent back to the game.
                if (r.Ok || (r.Value is not null && r.Value.status == "paid"))
                {
                    ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
                    ctx.Response.Headers.Location = ReturnPrefix + Uri.EscapeDataString(no);
                    return;
                }
                break;
            case "close":
                r = await store.Close(no);
                break;
            case "refund":
                r = await store.Refund(no);
                break;
            default:
                if (En(ctx)) await Page(ctx, StatusCodes.Status400BadRequest, "Invalid request", "<p>Unknown action.</p>");
                else await Page(ctx, StatusCodes.Status400BadRequest, "请求无效", "<p>未知操作。</p>");
                return;
        }
        if (r.Ok)
        {
            ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
            ctx.Response.Headers.Location = OrderViews.PayPath(keyed);
            return;
        }
        if (r.Value is null && r.Code == Codes.NotFound)
        {
            if (En(ctx)) await Page(ctx, StatusCodes.Status404NotFound, "Order not found", "<p>We couldn't find this order.</p>");
            else await Page(ctx, StatusCodes.Status404NotFound, "订单不存在", "<p>没有找到这个订单。</p>");
            return;
        }
        var current = r.Value ?? store.FindOrder(no);
        int status = r.Code == Codes.BadOrderState ? StatusCodes.Status409Conflict : StatusCodes.Status400BadRequest;
        bool en = En(ctx);
        await Page(ctx, status, Title(ctx), current is null ? "" : Body(current, en ? Api.EnglishAnswers.Of(r.Msg) : r.Msg, en));
    }

    private static string H(string s) => WebUtility.HtmlEncode(s);

    private static string Body(OrderRow o, string error, bool en)
    {
        var v = OrderViews.ToView(o, "");
        var sb = new StringBuilder();
        sb.Append("<h1>").Append(H(v.product_name)).Append("</h1>");
        if (error.Length > 0) sb.Append("<p class=\"err\">").Append(H(error)).Append("</p>");
        sb.Append("<table>");
        Row(sb, en ? "Order" : "订单号", v.order_no);
        Row(sb, en ? "Amount" : "金额", v.price_text);
        Row(sb, en ? "Status" : "状态", en ? Api.EnglishAnswers.Of(v.status_text) : v.status_text);
        if (v.paid_cents > 0) Row(sb, en ? "Paid" : "实付", v.paid_text);
        if (v.tip_message.Length > 0) Row(sb, en ? "Message" : "留言", v.tip_message);
        Row(sb, en ? "Created" : "创建时间", v.created_at);
        if (v.paid_at.Length > 0) Row(sb, en ? "Paid at" : "支付时间", v.paid_at);
        sb.Append("</table>");
        string action = "/pay/" + H(Uri.EscapeDataString(o.order_no));
        string key = "<input type=\"hidden\" name=\"key\" value=\"" + H(o.pay_secret) + "\">";
        if (o.status == "pending")
        {
            sb.Append("<form method=\"post\" action=\"").Append(action).Append("\">").Append(key);
            if (o.custom_amount != 0)
                sb.Append(en ? "<label>Tip amount (US dollars, at least 1)<input" : "<label>打赏金额（美元，最低 1）<input name=\"amount\" type=\"number\" min=\"1\" max=\"1000\" step=\"0.01\" value=\"5\" required></label>");
            sb.Append("<button name=\"action\" value=\"pay\" class=\"pay\">").Append(en ? "Simulate payment" : "模拟支付").Append("</button>")
              .Append("<button name=\"action\" value=\"close\" formnovalidate>").Append(en ? "Close order" : "关闭订单").Append("</button></form>");
        }
        else if (o.status is "paid" or "exception")
        {
            sb.Append("<form method=\"post\" action=\"").Append(action).Append("\">").Append(key)
              .Append("<button name=\"action\" value=\"refund\">").Append(en ? "Simulate refund" : "模拟退款").Append("</button></form>");
        }
        sb.Append("<p><a href=\"").Append(H(ReturnPrefix + Uri.EscapeDataString(o.order_no))).Append("\">").Append(en ? "Back to the game" : "返回游戏").Append("</a></p>");
        sb.Append(en
            ? "<p class=\"note\">This is the reference server's test checkout. No real money is charged.</p>"
            : "<p class=\"note\">这是参考服务器自带的测试收银台，不会产生真实扣款。</p>");
        return sb.ToString();
    }

    private static void Row(StringBuilder sb, string k, string v) =>
        sb.Append("<tr><th>").Append(H(k)).Append("</th><td>").Append(H(v)).Append("</td></tr>");

    private static Task Page(HttpContext ctx, int status, string title, string body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        // No framing (a page that acts on money must not be overlaid by another site), no referrer (the link carries the key).
        ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'";
        ctx.Response.Headers["X-Frame-Options"] = "DENY";
        ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
        return ctx.Response.WriteAsync($$"""
            <!DOCTYPE html>
            <html lang="{{(En(ctx) ? "en" : "zh-CN")}}"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{H(title)}}</title>
            <style>
            body{font-family:sans-serif;background:#1d1f3a;color:#eef;max-width:520px;margin:40px auto;padding:0 16px}
            table{width:100%;border-collapse:collapse;margin:16px 0}th,td{text-align:left;padding:6px;border-bottom:1px solid #445}
            th{width:30%;color:#aab}button{font-size:18px;padding:10px 18px;margin:8px 8px 0 0;border:0;border-radius:10px;background:#445;color:#fff}
            button.pay{background:#3c8cff}input{font-size:18px;margin:8px 0;padding:6px;width:10em}.err{color:#ff7b86}.note{color:#889;font-size:13px}
            a{color:#7fdfff}
            </style></head><body>{{body}}</body></html>
            """);
    }
}
