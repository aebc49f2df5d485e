using Velmaris.Texts;

namespace Velmaris.Net;

/// <summary>
/// Which client text stands for an answer code. The client's own codes choose their text by the
/// arguments the request pipeline gives them:
/// <list type="bullet">
/// <item><see cref="ApiCodes.Network"/>: <c>reason</c> (the built-in server could not start), else <c>timeout</c>, else the connection failed;</item>
/// <item><see cref="ApiCodes.BadResponse"/>: <c>status</c> (an error status without a code), else <c>detail</c> (unreadable data), else "request failed";</item>
/// <item><see cref="ApiCodes.Insufficient"/>: <c>currency</c> = <c>gems</c> or <c>coins</c>;</item>
/// <item><see cref="ApiCodes.ItemNotEnough"/>: <c>item</c>, the item's name.</item>
/// </list>
/// Codes whose server text depends on more than the code (bad requests, results, orders, throttling)
/// have no client text: the server's message shows.
/// </summary>
public static class ErrorTexts
{
    /// <summary>
    /// What the player reads for an answer with <paramref name="code"/>: the client's own text for a known code
    /// (in <paramref name="texts"/>' language) when the answer carries every argument that text needs, else the
    /// server's message; an answer without a message and without a client text reads "request failed", and a
    /// silent rejected token "login expired".
    /// </summary>
    public static string For(Localizer texts, int code, IReadOnlyDictionary<string, string>? args, string? fallbackMsg)
    {
        bool silent = string.IsNullOrEmpty(fallbackMsg);
        if (silent && code == ApiCodes.TokenInvalid) return texts[TextId.ErrorLoginExpired];
        var id = Resolve(code, args);
        if (id is not null && HasAll(texts, id.Value, args)) return texts.Format(id.Value, args);
        return silent ? texts[TextId.ErrorRequestFailed] : fallbackMsg!;
    }

    private static bool HasAll(Localizer texts, TextId id, IReadOnlyDictionary<string, string>? args)
    {
        var names = texts.PlaceholdersOf(id);
        for (int i = 0; i < names.Count; i++)
            if (args is null || !args.ContainsKey(names[i])) return false;
        return true;
    }

    /// <summary>The text for <paramref name="code"/> with these arguments, or null when the client has none.</summary>
    public static TextId? Resolve(int code, IReadOnlyDictionary<string, string>? args) => code switch
    {
        ApiCodes.Network => Has(args, "reason") ? TextId.ErrorEmbeddedServer
            : Has(args, "timeout") ? TextId.ErrorNetworkTimeout
            : TextId.ErrorNetworkFailed,
        ApiCodes.BadResponse => Has(args, "status") ? TextId.ErrorServerStatus
            : Has(args, "detail") ? TextId.ErrorUnreadable
            : TextId.ErrorRequestFailed,
        ApiCodes.SessionEnded => TextId.ErrorSessionChanged,
        ApiCodes.Insufficient => Arg(args, "currency") switch
        {
            "gems" => TextId.ErrorGemsShort,
            "coins" => TextId.ErrorCoinsShort,
            _ => null,
        },
        ApiCodes.ItemNotEnough => Has(args, "item") ? TextId.ErrorItemShort : null,
        ApiCodes.SoldOut => TextId.ErrorSoldOut,
        ApiCodes.BadLogin => TextId.ErrorBadLogin,
        ApiCodes.TokenInvalid => TextId.ErrorTokenInvalid,
        ApiCodes.Banned => TextId.ErrorBanned,
        ApiCodes.MethodNotAllowed => TextId.ErrorMethodNotAllowed,
        ApiCodes.UsernameTaken => TextId.ErrorUsernameTaken,
        ApiCodes.TooLarge => TextId.ErrorTooLarge,
        ApiCodes.Internal => TextId.ErrorInternal,
        ApiCodes.Unavailable => TextId.ErrorUnavailable,
        _ => null,
    };

    private static bool Has(IReadOnlyDictionary<string, string>? args, string name) => args is not null && args.ContainsKey(name);

    private static string? Arg(IReadOnlyDictionary<string, string>? args, string name) =>
        args is not null && args.TryGetValue(name, out var v) ? v : null;
}
