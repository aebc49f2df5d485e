using System.Globalization;

namespace Velmaris.UI.Screens;

/// <summary>Number formatting shared by the screens' texts.</summary>
internal static class ScreenText
{
    /// <summary><paramref name="n"/> with thousands separators and no decimals, the same in every culture (1,234,567).</summary>
    public static string Num(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);
}
