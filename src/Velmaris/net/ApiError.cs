namespace Velmaris.Net;

/// <summary>
/// The one error record of the server API: a server code from the answer's envelope, or a client code
/// (<see cref="ApiCodes.Network"/>, <see cref="ApiCodes.BadResponse"/>). Created only by the request pipeline.
/// </summary>
public sealed class ApiError
{
    /// <summary>Server code, or −1 (no response) / −2 (unusable response).</summary>
    public int code;

    /// <summary>Text to show to the player (Chinese).</summary>
    public string msg;

    /// <summary>HTTP status of the response; 0 when none arrived.</summary>
    public long http;

    /// <summary>True once the error went to <see cref="ApiClient.AuthError"/>; receivers then show nothing of their own.</summary>
    public bool handled;

    internal ApiError(int code, string msg, long http)
    {
        this.code = code;
        this.msg = msg;
        this.http = http;
    }

    /// <summary>No HTTP response arrived: the connection failed or timed out.</summary>
    public bool IsNetwork => code == ApiCodes.Network;

    /// <summary>The token was rejected or the account is banned.</summary>
    public bool IsAuth => code == ApiCodes.TokenInvalid || code == ApiCodes.Banned;

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] {1} (HTTP {2})", code, msg, http);
}
