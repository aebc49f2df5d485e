namespace Velmaris.Net;

/// <summary>Where the request pipeline sends its requests: read for every request, so a change applies to the next one.</summary>
public interface IServerAddress
{
    /// <summary>Base URL that every request path is appended to; never ends with "/".</summary>
    string ServerUrl { get; }

    /// <summary>Why no server can be reached this run (the program's own did not start), or null: then nothing is sent.</summary>
    string? ServerUnavailable { get; }
}
