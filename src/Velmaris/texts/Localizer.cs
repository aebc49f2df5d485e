using System.Text;

namespace Velmaris.Texts;

/// <summary>
/// The texts of one host in its current language. The reference table (<c>zh-CN</c>) must hold every
/// key; another language's missing keys, and keys whose placeholders differ from the reference, show
/// the reference text. Lookups are array reads and allocate nothing; <see cref="Format(TextId, ReadOnlySpan{TextArg})"/>
/// builds a new string (call it when something changes, not every frame). Like the rest of a host, it is
/// used from the host's one thread, but for lookups and <see cref="Format(TextId, ReadOnlySpan{TextArg})"/>, which
/// a request's worker may call too: an answer's texts are made where it arrives, not in a frame.
/// </summary>
public sealed class Localizer
{
    private readonly Func<string, StringTable> load;
    private readonly StringTable reference;
    private readonly string?[] glyphs = new string?[TextIds.GroupCount];
    // One builder a thread: the host's own and the workers that word an answer.
    [ThreadStatic] private static StringBuilder? builder;
    private static StringBuilder sb => builder ??= new StringBuilder();
    private StringTable current;
    private string[] texts;

    /// <summary>Reads the reference table and then <paramref name="language"/> through <paramref name="load"/>.</summary>
    /// <exception cref="InvalidDataException">The reference table lacks keys.</exception>
    public Localizer(Func<string, StringTable> load, string language = StringTable.ReferenceLanguage)
    {
        this.load = load;
        reference = load(StringTable.ReferenceLanguage);
        if (!reference.IsComplete)
            throw new InvalidDataException("The " + StringTable.ReferenceLanguage + " string table lacks " + string.Join(", ", reference.MissingKeys.Select(TextIds.Name)));
        current = reference;
        texts = TextsOf(reference);
        if (language != StringTable.ReferenceLanguage) Switch(load(language));
    }

    /// <summary>A localizer reading the tables of <paramref name="folder"/> (normally <see cref="StringTable.DefaultFolder"/>).</summary>
    public static Localizer FromFolder(string folder, string language = StringTable.ReferenceLanguage) =>
        new(lang => StringTable.Load(folder, lang), language);

    /// <summary>Raised after the language changed; views that show texts read them again.</summary>
    public event Action? Changed;

    /// <summary>The current language, e.g. "zh-CN".</summary>
    public string Language => current.Language;

    /// <summary>How the current table differs from the reference (missing keys show the reference text).</summary>
    public TableReport Report => current.Validate(reference);

    /// <summary>The text of <paramref name="id"/> as it stands, placeholders included.</summary>
    public string this[TextId id] => texts[(int)id];

    /// <summary>The placeholder names <paramref name="id"/>'s text takes.</summary>
    public IReadOnlyList<string> PlaceholdersOf(TextId id) => reference.PlaceholdersOf(id);

    /// <summary>Switches to <paramref name="language"/> and raises <see cref="Changed"/>; nothing changes when the table cannot be read.</summary>
    /// <exception cref="FileNotFoundException">No table for the language.</exception>
    public void SetLanguage(string language)
    {
        if (language == current.Language) return;
        Switch(language == StringTable.ReferenceLanguage ? reference : load(language));
        Changed?.Invoke();
    }

    /// <summary>
    /// The language to show: the command line's (<c>--lang</c>) when it names a supported language, else the
    /// stored preference's when it does, else <paramref name="system"/> (see <see cref="SystemLanguage.Detect"/>).
    /// Tags are read as <see cref="Languages.Normalize"/> reads them; an unsupported one is passed over.
    /// </summary>
    public static string Resolve(string? stored, string? commandLine, string? system) =>
        Languages.Normalize(commandLine) ?? Languages.Normalize(stored) ?? Languages.Normalize(system) ?? Languages.ChineseSimplified;

    /// <summary>
    /// The text of <paramref name="id"/> with every placeholder replaced by the argument of its name
    /// (arguments the text does not use are ignored). A number argument is written in the language's
    /// number form; a plural placeholder shows the form its argument's value takes, with <c>#</c> replaced
    /// by the value (see <see cref="Placeholders"/>).
    /// </summary>
    /// <exception cref="FormatException">An argument the text needs is not given.</exception>
    public string Format(TextId id, params ReadOnlySpan<TextArg> args)
    {
        string template = texts[(int)id];
        if (template.AsSpan().IndexOfAny('{', '}') < 0) return template;
        string language = current.Language;
        sb.Clear();
        int i = 0;
        while (i < template.Length)
        {
            char c = template[i];
            if ((c == '{' || c == '}') && i + 1 < template.Length && template[i + 1] == c)
            {
                sb.Append(c);
                i += 2;
                continue;
            }
            if (c != '{')
            {
                sb.Append(c);
                i++;
                continue;
            }
            int close = template.IndexOf('}', i + 1);
            var body = template.AsSpan(i + 1, close - i - 1);
            Placeholders.Split(body, out var name, out var one, out var other);
            ref readonly var arg = ref Find(id, name, args);
            string value = arg.ValueIn(language);
            if (!Placeholders.IsPlural(body)) sb.Append(value);
            else
            {
                bool isOne = arg.Number is long n ? NumberForms.IsOne(language, n) : NumberForms.IsOne(language, arg.Value);
                AppendForm(isOne ? one : other, value);
            }
            i = close + 1;
        }
        return sb.ToString();
    }

    private void AppendForm(ReadOnlySpan<char> form, string value)
    {
        foreach (char c in form)
            if (c == '#') sb.Append(value);
            else sb.Append(c);
    }

    /// <summary>The same with the arguments by name, as an answer carries them.</summary>
    public string Format(TextId id, IReadOnlyDictionary<string, string>? args)
    {
        var names = reference.PlaceholdersOf(id);
        if (names.Count == 0) return texts[(int)id];
        var list = new TextArg[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            if (args is null || !args.TryGetValue(names[i], out var v))
                throw new FormatException("The text " + TextIds.Name(id) + " needs the argument '" + names[i] + "'");
            list[i] = new TextArg(names[i], v);
        }
        return Format(id, list);
    }


    /// <summary>
    /// The characters the texts of <paramref name="group"/> show, each once, in order of first use: the
    /// glyphs a screen pre-warms (add the digits and signs its placeholders take). Placeholder names and
    /// colour and bold tags are left out; a plural placeholder's forms are kept.
    /// </summary>
    public string Glyphs(TextGroup group)
    {
        ref var cached = ref glyphs[(int)group];
        if (cached is not null) return cached;
        var set = new HashSet<char>();
        sb.Clear();
        for (int i = 0; i < texts.Length; i++)
            if (TextIds.GroupOf((TextId)i) == group) AddGlyphs(texts[i], set);
        return cached = sb.ToString();
    }

    /// <summary>The characters of the texts of <paramref name="ids"/>, as <see cref="Glyphs(TextGroup)"/>.</summary>
    public string Glyphs(params ReadOnlySpan<TextId> ids)
    {
        var set = new HashSet<char>();
        sb.Clear();
        foreach (var id in ids) AddGlyphs(texts[(int)id], set);
        return sb.ToString();
    }

    private void AddGlyphs(string text, HashSet<char> seen)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '{' && i + 1 < text.Length && text[i + 1] != '{')
            {
                // A plain placeholder shows its argument; a plural one also shows its forms' letters.
                int close = text.IndexOf('}', i);
                Placeholders.Split(text.AsSpan(i + 1, close - i - 1), out _, out var one, out var other);
                foreach (char f in one) if (f != '#' && seen.Add(f)) sb.Append(f);
                foreach (char f in other) if (f != '#' && seen.Add(f)) sb.Append(f);
                i = close + 1;
                continue;
            }
            if (c == '<')
            {
                int tag = TagLength(text, i);
                if (tag > 0) { i += tag; continue; }
            }
            if (c != '\n' && seen.Add(c)) sb.Append(c);
            i += (c == '{' || c == '}') && i + 1 < text.Length && text[i + 1] == c ? 2 : 1;
        }
    }

    // The rich-text tags the text layout draws as style, not as characters.
    private static int TagLength(string text, int at)
    {
        var rest = text.AsSpan(at);
        if (rest.StartsWith("<b>")) return 3;
        if (rest.StartsWith("</b>")) return 4;
        if (rest.StartsWith("</color>")) return 8;
        if (rest.StartsWith("<color=#"))
        {
            int end = rest.IndexOf('>');
            return end > 0 ? end + 1 : 0;
        }
        return 0;
    }

    private static ref readonly TextArg Find(TextId id, ReadOnlySpan<char> name, ReadOnlySpan<TextArg> args)
    {
        for (int k = 0; k < args.Length; k++)
            if (name.SequenceEqual(args[k].Name)) return ref args[k];
        throw new FormatException("The text " + TextIds.Name(id) + " needs the argument '" + name.ToString() + "'");
    }

    private void Switch(StringTable table)
    {
        current = table;
        texts = TextsOf(table);
        Array.Clear(glyphs);
    }

    // The table's texts, with the reference text where a key is missing or its placeholders differ.
    private string[] TextsOf(StringTable table)
    {
        var result = new string[TextIds.Count];
        for (int i = 0; i < result.Length; i++)
        {
            string? t = table.TextAt(i);
            result[i] = t is not null && (ReferenceEquals(table, reference) || SameNames(table.NamesAt(i), reference.NamesAt(i))) ? t : reference.TextAt(i)!;
        }
        return result;
    }

    private static bool SameNames(string[] a, string[] b)
    {
        if (a.Length != b.Length) return false;
        foreach (var name in a)
            if (Array.IndexOf(b, name) < 0) return false;
        return true;
    }
}
