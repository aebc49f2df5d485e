namespace Velmaris.Net;

/// <summary>Where the game server's API lives: every endpoint's path starts with <see cref="Prefix"/>.</summary>
public static class ApiPaths
{
    public const string Prefix = "/api/v1";
}
