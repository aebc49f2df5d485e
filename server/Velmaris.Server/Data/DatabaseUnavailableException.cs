namespace Velmaris.Server.Data;

/// <summary>
/// The database cannot serve the request now: it cannot be reached, or a lock or a statement took longer than
/// the server waits. Nothing of the request was written; the same request may succeed later.
/// </summary>
public sealed class DatabaseUnavailableException : Exception
{
    public DatabaseUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}
