using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Velmaris.Server.Api;

/// <summary>
/// The language a request asks the server's own texts in, from its <c>Accept-Language</c> header: English when
/// the most wanted language the server has is English, else Simplified Chinese, the default (also for no header).
/// </summary>
public static class AnswerLanguage
{
    /// <summary>True when the request's caller reads English.</summary>
    public static bool WantsEnglish(HttpContext ctx) => WantsEnglish(ctx.Request.Headers.AcceptLanguage.ToString());

    /// <summary>
    /// True when <paramref name="acceptLanguage"/> (a header value such as "en", "en-GB,zh;q=0.5") puts English
    /// above Chinese; ties and a header naming neither keep Chinese.
    /// </summary>
    public static bool WantsEnglish(string? acceptLanguage)
    {
        if (string.IsNullOrWhiteSpace(acceptLanguage)) return false;
        if (!StringWithQualityHeaderValue.TryParseList(acceptLanguage.Split(','), out var list)) return false;
        double en = -1, zh = -1;
        foreach (var v in list)
        {
            var tag = v.Value.AsSpan();
            int dash = tag.IndexOfAny('-', '_');
            var primary = dash < 0 ? tag : tag[..dash];
            double q = v.Quality ?? 1.0;
            if (primary.Equals("en", StringComparison.OrdinalIgnoreCase)) en = Math.Max(en, q);
            else if (primary.Equals("zh", StringComparison.OrdinalIgnoreCase)) zh = Math.Max(zh, q);
        }
        return en > 0 && en > zh;
    }
}
