namespace Velmaris.Game;

/// <summary>
/// "Layer" followed by the layer's index in decimal, the name of a slab on the tower. The names of the
/// tallest tower a world plans for are made once, when first asked, and never change, so that worlds of
/// several hosts share them without a lock and a landing makes no string.
/// </summary>
internal static class LayerNames
{
    /// <summary>Heights that have a name made ahead: the tallest run a world plans for.</summary>
    public const int Planned = TowerView.PlannedLayers;

    // Made by the type's initialiser, which the runtime runs once, whatever the thread.
    private static readonly string[] names = Make();

    private static string[] Make()
    {
        var a = new string[Planned];
        for (int i = 0; i < a.Length; i++) a[i] = "Layer" + i;
        return a;
    }

    /// <summary>The name of layer <paramref name="i"/> (≥ 0); above the planned heights it is made on each call.</summary>
    public static string Of(int i) => (uint)i < (uint)names.Length ? names[i] : "Layer" + i;
}
