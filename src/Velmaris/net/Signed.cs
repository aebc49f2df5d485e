using System.Text.Json;

namespace Velmaris.Net;

/// <summary>
/// An answer's data with its signature: the data written again as its wire text, made where the answer arrives
/// (on the request's worker). Two answers with the same signature hold the same data, so a screen that shows one
/// need not build its list again for the other.
/// </summary>
public sealed class Signed<T> where T : class
{
    public required T Data { get; init; }
    public required string Signature { get; init; }

    /// <summary>Signs <paramref name="data"/>; any thread.</summary>
    public static Signed<T> Of(T data) => new() { Data = data, Signature = JsonSerializer.Serialize(data, Wire<T>.Info) };

    // Made once, so that asking for a signed answer makes no delegate.
    internal static readonly Func<T, Signed<T>> Sign = Of;
}
