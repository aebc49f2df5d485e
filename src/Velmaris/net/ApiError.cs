namespace Velmaris.Net;

/// <summary>
/// The one error record of the server API: a server code from the answer's envelope, or a client code
/// (<see cref="ApiCodes.Network"/>, <see cref="ApiCodes.BadResponse"/>). Created only by the request pipeline.
/// </summary>
public sealed class ApiError
{
    /// <summary>Server code, or −1 (no response) / −2 (unusable response).</summary>
    public int code;

    /// <summary>Text to show to the player, in the host's language.</summary>
    public string msg;

    /// <summary>HTTP status of the response; 0 when none arrived.</summary>
    public long http;

    /// <summary>True once the error went to <see cref="ApiClient.AuthError"/>; receivers then show nothing of their own.</summary>
    public bool handled;

    /// <summary>The named values the client's text for <see cref="code"/> takes (see <see cref="Texts.ErrorTexts"/>); null for none.</summary>
    internal readonly IReadOnlyDictionary<string, string>? args;

    /// <summary>True while <see cref="msg"/> is still the server's words (or empty) and the text to show is yet to be chosen.</summary>
    internal bool unworded;

    internal ApiError(int code, string msg, long http)
    {
        this.code = code;
        this.msg = msg;
        this.http = http;
    }

    /// <summary>
    /// What the request's caller shows of this failure, made where the answer arrived (see
    /// <see cref="ApiClient.Post{T, TReady}(string, object?, Func{T, TReady}, Action{TReady}?, Action{ApiError}?, Func{ApiError, object?}?)"/>);
    /// null when it asked for nothing.
    /// </summary>
    public object? ready;

    /// <summary>An error whose text is chosen later, on the main thread, from its code, <paramref name="args"/> and the server's <paramref name="serverMsg"/>.</summary>
    internal ApiError(int code, IReadOnlyDictionary<string, string>? args, string serverMsg, long http)
        : this(code, serverMsg, http)
    {
        this.args = args;
        unworded = true;
    }

    /// <summary>No HTTP response arrived: the connection failed or timed out.</summary>
    public bool IsNetwork => code == ApiCodes.Network;

    /// <summary>The token was rejected or the account is banned.</summary>
    public bool IsAuth => code == ApiCodes.TokenInvalid || code == ApiCodes.Banned;

    /// <summary>The error for a log line: code, message (control characters escaped, see <see cref="LogText"/>) and status.</summary>
    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] {1} (HTTP {2})", code, LogText.Escape(msg), http);
}
