namespace Velmaris.Server.Api;

/// <summary>The envelope codes this server answers with; the game knows the first eight by name.</summary>
public static class Codes
{
    public const int Ok = 0;
    public const int BadRequest = 40000;
    public const int Insufficient = 40010;
    public const int ItemNotEnough = 40011;
    public const int InvalidResult = 40020;
    public const int NotOwned = 40030;
    public const int SoldOut = 40040;
    public const int BadOrderState = 40050;
    public const int BadLogin = 40100;
    public const int TokenInvalid = 40101;
    public const int Banned = 40301;
    public const int NotFound = 40400;
    public const int MethodNotAllowed = 40500;
    public const int UsernameTaken = 40900;
    public const int TooLarge = 41300;
    public const int TooFrequent = 42900;
    public const int Internal = 50000;
}
