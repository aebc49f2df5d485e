using System.Runtime.CompilerServices;
using Velmaris.Engine.Hosting;

namespace Velmaris;

/// <summary>
/// A value of the game kept per <see cref="EngineHost"/> (the game's static façades keep their state in
/// these until the composition root hands the game's services to their users). Code outside any host
/// keeps its values per flow of execution; with <c>inherit</c> a host's value starts as the one set
/// before the host was made.
/// </summary>
public sealed class HostLocal<T>
{
    private static int count;
    private static readonly AsyncLocal<object?[]?> unhosted = new();
    private static readonly ConditionalWeakTable<EngineHost, object?[][]> byHost = new();

    private readonly int slot = Interlocked.Increment(ref count) - 1;
    private readonly Func<T>? initial;
    private readonly bool inherit;

    public HostLocal(Func<T>? initial = null, bool inherit = false)
    {
        this.initial = initial;
        this.inherit = inherit;
    }

    /// <summary>The value of the running host, or of this flow of execution without a host.</summary>
    public T Value
    {
        get => CellOf(EngineHost.Current).Value;
        set => CellOf(EngineHost.Current).Value = value;
    }

    private Cell CellOf(EngineHost? host)
    {
        object?[] cells;
        if (host is null) cells = unhosted.Value ??= new object?[64];
        else
        {
            var holder = byHost.GetValue(host, static _ => new[] { new object?[64] });
            lock (holder)
            {
                if (holder[0].Length <= slot) Array.Resize(ref holder[0], Math.Max(slot + 1, holder[0].Length * 2));
                cells = holder[0];
            }
        }
        if (host is null && cells.Length <= slot)
        {
            Array.Resize(ref cells, Math.Max(slot + 1, cells.Length * 2));
            unhosted.Value = cells;
        }
        if (cells[slot] is Cell c) return c;
        T value;
        if (host is not null && inherit && unhosted.Value is { } before && slot < before.Length && before[slot] is Cell set)
            value = set.Value;
        else value = initial is null ? default! : initial();
        c = new Cell { Value = value };
        cells[slot] = c;
        return c;
    }

    private sealed class Cell
    {
        public T Value = default!;
    }
}
