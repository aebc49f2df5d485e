using System.Text;

namespace Velmaris.Texts;

/// <summary>One key whose placeholders differ between two tables.</summary>
public readonly record struct PlaceholderDifference(TextId Id, string[] Expected, string[] Actual)
{
    public override string ToString() =>
        TextIds.Name(Id) + ": {" + string.Join("}{", Expected) + "} expected, {" + string.Join("}{", Actual) + "} found";
}

/// <summary>
/// What a table lacks or adds compared with the key set and with another table: missing keys, keys
/// no <see cref="TextId"/> names, and keys whose placeholder names differ.
/// </summary>
public sealed class TableReport
{
    public required string Language { get; init; }
    public required IReadOnlyList<TextId> Missing { get; init; }
    public required IReadOnlyList<string> Unknown { get; init; }
    public required IReadOnlyList<PlaceholderDifference> Placeholders { get; init; }

    /// <summary>True when nothing is missing, unknown or different.</summary>
    public bool IsClean => Missing.Count == 0 && Unknown.Count == 0 && Placeholders.Count == 0;

    public override string ToString()
    {
        if (IsClean) return Language + ": complete";
        var sb = new StringBuilder(Language).Append(':');
        if (Missing.Count > 0) sb.Append(" missing ").AppendJoin(", ", Missing.Select(TextIds.Name)).Append(';');
        if (Unknown.Count > 0) sb.Append(" unknown ").AppendJoin(", ", Unknown).Append(';');
        if (Placeholders.Count > 0) sb.Append(" placeholders ").AppendJoin("; ", Placeholders).Append(';');
        return sb.ToString();
    }
}
