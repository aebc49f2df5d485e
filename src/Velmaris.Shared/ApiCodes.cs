namespace Velmaris.Net;

/// <summary>
/// The codes of the answer envelope, shared by the game and its server: 0 is success, the negative
/// codes are made by the client when no usable answer arrived, every other code is the server's.
/// </summary>
public static class ApiCodes
{
    /// <summary>Success.</summary>
    public const int Ok = 0;
    /// <summary>No HTTP response: the connection failed or timed out (client code).</summary>
    public const int Network = -1;
    /// <summary>A response came but was unusable: empty or unreadable body, error status without a server code, unreadable data (client code).</summary>
    public const int BadResponse = -2;
    /// <summary>The answer arrived after the login it was sent for had ended; it is not used (client code).</summary>
    public const int SessionEnded = -3;
    /// <summary>The request is malformed or a field is out of range.</summary>
    public const int BadRequest = 40000;
    /// <summary>Not enough coins or gems for a purchase.</summary>
    public const int Insufficient = 40010;
    /// <summary>Not enough items of the kind being used (revive cards).</summary>
    public const int ItemNotEnough = 40011;
    /// <summary>A game result that no run can produce.</summary>
    public const int InvalidResult = 40020;
    /// <summary>The skin or item is not owned by the player.</summary>
    public const int NotOwned = 40030;
    /// <summary>The product is sold out or its purchase limit is reached.</summary>
    public const int SoldOut = 40040;
    /// <summary>The order is not in a state that allows the step.</summary>
    public const int BadOrderState = 40050;
    /// <summary>The server refused the login credentials.</summary>
    public const int BadLogin = 40100;
    /// <summary>The bearer token is missing, expired or invalid; the client treats it as the end of the login.</summary>
    public const int TokenInvalid = 40101;
    /// <summary>The account is banned; the client treats it as the end of the login.</summary>
    public const int Banned = 40301;
    /// <summary>No such endpoint, order or record.</summary>
    public const int NotFound = 40400;
    /// <summary>The endpoint does not take this method.</summary>
    public const int MethodNotAllowed = 40500;
    /// <summary>The user name is already registered.</summary>
    public const int UsernameTaken = 40900;
    /// <summary>The request body is larger than the server reads.</summary>
    public const int TooLarge = 41300;
    /// <summary>The request came too soon after the previous one.</summary>
    public const int TooFrequent = 42900;
    /// <summary>The server failed unexpectedly.</summary>
    public const int Internal = 50000;
    /// <summary>The server cannot reach its database for now (an outage, or a wait longer than it allows); try again after the answer's Retry-After.</summary>
    public const int Unavailable = 50300;
}
