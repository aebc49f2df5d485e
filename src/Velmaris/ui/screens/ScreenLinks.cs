using System.Reflection;
using Velmaris.App;

namespace Velmaris.UI.Screens;

/// <summary>
/// Opens a screen of this namespace by its class name, so that the menus can link to screens that are
/// added separately (shop, tip, orders, leaderboard, settings). A screen that is not part of this build
/// is reported with a toast instead of a crash.
/// </summary>
public static class ScreenLinks
{
    public const string NotYet = "即将开放，敬请期待";

    private static readonly MethodInfo go = typeof(Nav).GetMethod(nameof(Nav.Go))!;
    private static readonly MethodInfo root = typeof(Nav).GetMethod(nameof(Nav.Root))!;
    private static readonly Dictionary<string, Type?> types = new();

    /// <summary>The screen class called <paramref name="name"/>, or null when this build has none.</summary>
    public static Type? Find(string name)
    {
        if (types.TryGetValue(name, out var t)) return t;
        t = typeof(ScreenLinks).Assembly.GetType("Velmaris.UI.Screens." + name);
        if (t is not null && (!typeof(UIScreen).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null)) t = null;
        types[name] = t;
        return t;
    }

    /// <summary>Pushes the screen <paramref name="name"/> with <paramref name="arg"/>; false (and a toast) when it does not exist.</summary>
    public static bool Go(string name, object? arg = null) => Open(go, name, arg);

    /// <summary>Makes the screen <paramref name="name"/> the only one on the stack; false (and a toast) when it does not exist.</summary>
    public static bool Root(string name, object? arg = null) => Open(root, name, arg);

    private static bool Open(MethodInfo nav, string name, object? arg)
    {
        var t = Find(name);
        if (t is null)
        {
            Log.Warning("[App] screen " + name + " is not part of this build");
            Overlay.Toast(NotYet);
            return false;
        }
        nav.MakeGenericMethod(t).Invoke(null, new[] { arg });
        return true;
    }
}
