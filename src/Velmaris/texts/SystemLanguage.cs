using System.Globalization;

namespace Velmaris.Texts;

/// <summary>
/// The language the system asks for. On Linux and other POSIX systems: the first non-empty of
/// <c>LC_ALL</c>, <c>LC_MESSAGES</c> and <c>LANG</c> names the locale; when that locale is set and is
/// not "C" or "POSIX", the first entry of <c>LANGUAGE</c> (a colon-separated list) comes before it, as
/// gettext reads them. On Windows and macOS: the user's UI culture. English locales give "en"; Chinese
/// ones, "C", "POSIX", nothing set and every other language give "zh-CN", the game's default.
/// </summary>
public static class SystemLanguage
{
    /// <summary>The system's language for this process.</summary>
    public static string Detect() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? FromCulture(CultureInfo.CurrentUICulture)
            : FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The language POSIX locale variables ask for, read through <paramref name="variable"/>.</summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        string? locale = FirstSet(variable, "LC_ALL", "LC_MESSAGES", "LANG");
        if (locale is null || IsPortableLocale(locale)) return Languages.ChineseSimplified;
        string? list = variable("LANGUAGE");
        if (!string.IsNullOrEmpty(list))
        {
            int colon = list.IndexOf(':');
            string first = colon < 0 ? list : list[..colon];
            if (first.Length > 0) return Languages.Normalize(first) ?? Languages.ChineseSimplified;
        }
        return Languages.Normalize(locale) ?? Languages.ChineseSimplified;
    }

    /// <summary>The language a culture asks for (the invariant culture asks for none: the default).</summary>
    public static string FromCulture(CultureInfo culture) =>
        Languages.Normalize(culture.Name) ?? Languages.ChineseSimplified;

    private static string? FirstSet(Func<string, string?> variable, params ReadOnlySpan<string> names)
    {
        foreach (var name in names)
        {
            string? v = variable(name);
            if (!string.IsNullOrEmpty(v)) return v;
        }
        return null;
    }

    // "C", "POSIX", "C.UTF-8": the locale of no language.
    private static bool IsPortableLocale(string locale)
    {
        int dot = locale.IndexOfAny(['.', '@']);
        var name = dot < 0 ? locale.AsSpan() : locale.AsSpan(0, dot);
        return name is "C" or "POSIX";
    }
}
