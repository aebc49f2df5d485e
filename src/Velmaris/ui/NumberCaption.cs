using Velmaris.Engine.UI;
using Velmaris.Texts;

namespace Velmaris.UI;

/// <summary>
/// A text with whole-number placeholders that change often ("12 / 40"), written into a label without making a
/// string: the text is formatted once with a marker for each number, and every change copies its characters
/// into a buffer with the numbers in the language's number form and hands that to <see cref="Text.SetChars"/>.
/// Its numbers take a plural placeholder's "other" form, so it suits texts without one.
/// </summary>
public sealed class NumberCaption
{
    // Private-use characters that stand for the numbers in the formatted pattern.
    private const char FirstMarker = '\uE000';

    private readonly string pattern, language;
    private readonly int numbers;
    private readonly char[] buffer;

    /// <summary>The text <paramref name="id"/> with its placeholders <paramref name="names"/> (in their order here) to be filled with numbers.</summary>
    public NumberCaption(Localizer texts, TextId id, params string[] names)
    {
        if (names.Length is < 1 or > 2) throw new ArgumentException("one or two numbers", nameof(names));
        numbers = names.Length;
        var args = new TextArg[names.Length];
        for (int i = 0; i < names.Length; i++) args[i] = new TextArg(names[i], ((char)(FirstMarker + i)).ToString());
        pattern = CjkText.Prepare(texts.Format(id, args));
        language = texts.Language;
        int marks = 0;
        foreach (char c in pattern) if (IsMarker(c)) marks++;
        // Room for the longest number at every marker: "−9,223,372,036,854,775,808".
        buffer = new char[pattern.Length + 27 * marks];
    }

    /// <summary>Shows the text with <paramref name="a"/> (and <paramref name="b"/>) for the placeholders on <paramref name="label"/>.</summary>
    public void Show(Text label, long a, long b = 0) => label.SetChars(Write(a, b));

    /// <summary>The text with the numbers as an interface label (<see cref="CjkText"/>) shows it, in the reused buffer (valid until the next call).</summary>
    public ReadOnlySpan<char> Write(long a, long b = 0)
    {
        int n = 0;
        foreach (char c in pattern)
        {
            if (!IsMarker(c))
            {
                buffer[n++] = c;
                continue;
            }
            NumberForms.TryFormat(language, c == FirstMarker ? a : b, buffer.AsSpan(n), out int w);
            n += w;
        }
        return buffer.AsSpan(0, n);
    }

    private bool IsMarker(char c) => c >= FirstMarker && c < FirstMarker + numbers;
}
