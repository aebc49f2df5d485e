using System.Globalization;

namespace Velmaris.Texts;

/// <summary>
/// One named value for a text's placeholder (<c>{score}</c> takes <c>new TextArg("score", 12)</c> or
/// <c>("score", "12")</c>). A text is shown as given. A number is written in the current language's
/// number form (<see cref="NumberForms"/>: plain digits in zh-CN, "1,234" in English); pass identifiers
/// such as order numbers, versions and years as text so that they are never grouped.
/// </summary>
public readonly struct TextArg
{
    public readonly string Name;

    /// <summary>The value as text: as given, or a number's plain invariant digits.</summary>
    public readonly string Value;

    /// <summary>The number when the value was given as one, else null.</summary>
    public readonly long? Number;

    public TextArg(string name, string? value)
    {
        Name = name;
        Value = value ?? "";
        Number = null;
    }

    public TextArg(string name, long value)
    {
        Name = name;
        Value = value.ToString(CultureInfo.InvariantCulture);
        Number = value;
    }

    public static implicit operator TextArg((string Name, string? Value) pair) => new(pair.Name, pair.Value);

    public static implicit operator TextArg((string Name, long Value) pair) => new(pair.Name, pair.Value);

    /// <summary>The value as <paramref name="language"/> shows it.</summary>
    public string ValueIn(string language) => Number is long n ? NumberForms.Format(language, n) : Value;

    public override string ToString() => Name + "=" + Value;
}
