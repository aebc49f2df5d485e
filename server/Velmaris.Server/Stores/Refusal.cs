using System.Globalization;

namespace Velmaris.Server.Stores;

/// <summary>
/// Why a request is refused: the envelope code, the fallback text and the text's variable parts by name
/// (for example <c>{"max": "12"}</c>); a client that knows the code may word it itself from them.
/// </summary>
public sealed record Refusal(int Code, string Msg, IReadOnlyDictionary<string, string> Args)
{
    public static readonly IReadOnlyDictionary<string, string> NoArgs = new Dictionary<string, string>();

    /// <summary>A refusal of invalid input (40000) with the given parts.</summary>
    public static Refusal Input(string msg, params (string Name, object Value)[] args) => Of(Velmaris.Net.ApiCodes.BadRequest, msg, args);

    public static Refusal Of(int code, string msg, params (string Name, object Value)[] args) => new(code, msg, ArgsOf(args));

    /// <summary>Named parts as the envelope carries them: every value as invariant text.</summary>
    public static IReadOnlyDictionary<string, string> ArgsOf(params (string Name, object Value)[] args)
    {
        if (args.Length == 0) return NoArgs;
        var d = new Dictionary<string, string>(args.Length);
        foreach (var (name, value) in args) d[name] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return d;
    }
}
