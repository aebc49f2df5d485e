using System.Globalization;

namespace Velmaris.Texts;

/// <summary>
/// One named value for a text's placeholder (<c>{score}</c> takes <c>new TextArg("score", 12)</c> or
/// <c>("score", "12")</c>). Numbers are written with invariant digits and no grouping; a caller that
/// wants "1,234" passes the formatted text.
/// </summary>
public readonly struct TextArg
{
    public readonly string Name;
    public readonly string Value;

    public TextArg(string name, string? value)
    {
        Name = name;
        Value = value ?? "";
    }

    public TextArg(string name, long value) : this(name, value.ToString(CultureInfo.InvariantCulture))
    {
    }

    public static implicit operator TextArg((string Name, string? Value) pair) => new(pair.Name, pair.Value);

    public static implicit operator TextArg((string Name, long Value) pair) => new(pair.Name, pair.Value);

    public override string ToString() => Name + "=" + Value;
}
