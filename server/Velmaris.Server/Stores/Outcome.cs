namespace Velmaris.Server.Stores;

/// <summary>
/// The outcome of a store operation: a value, or an envelope code with the player's message and the
/// message's variable parts by name (<see cref="Args"/>), so that a client can word a known code itself.
/// </summary>
public readonly record struct Outcome<T>(T? Value, int Code, string Msg, IReadOnlyDictionary<string, string>? Args = null)
{
    public bool Ok => Code == 0;
    public static Outcome<T> Done(T value) => new(value, 0, "ok");
    public static Outcome<T> Fail(int code, string msg, IReadOnlyDictionary<string, string>? args = null) => new(default, code, msg, args);
    public static Outcome<T> Fail(Refusal r) => new(default, r.Code, r.Msg, r.Args);

    /// <summary>The same failure for another kind of value.</summary>
    public Outcome<TOther> As<TOther>() => new(default, Code, Msg, Args);
}
