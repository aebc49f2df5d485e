namespace Velmaris.Net;

/// <summary>Error codes of <see cref="ApiError"/>: two client codes and the server codes the game interprets.</summary>
public static class ApiCodes
{
    /// <summary>No HTTP response: the connection failed or timed out.</summary>
    public const int Network = -1;
    /// <summary>A response came but was unusable: empty or unreadable body, error status without a server code, unreadable data.</summary>
    public const int BadResponse = -2;
    /// <summary>The server refused the login credentials.</summary>
    public const int BadLogin = 40100;
    /// <summary>The bearer token is missing, expired or invalid; raises <see cref="ApiClient.AuthError"/>.</summary>
    public const int TokenInvalid = 40101;
    /// <summary>The account is banned; raises <see cref="ApiClient.AuthError"/>.</summary>
    public const int Banned = 40301;
    /// <summary>Not enough coins or gems for a purchase.</summary>
    public const int Insufficient = 40010;
    /// <summary>Not enough items of the kind being used (revive cards).</summary>
    public const int ItemNotEnough = 40011;
    /// <summary>The request came too soon after the previous one.</summary>
    public const int TooFrequent = 42900;
}
