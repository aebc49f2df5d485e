namespace Velmaris.Engine;

/// <summary>
/// A value kept per <see cref="EngineHost"/>: code that runs for a host (its frames, and work started
/// from its thread of execution) sees that host's value, so two hosts never share it. Static façades
/// keep their state in one of these. Code that runs for no host keeps its values per thread of
/// execution instead (a test without a host, the program before its host exists), so tests running
/// side by side do not see each other's. A host's value starts as <c>initial()</c>, or, with
/// <c>inherit</c>, as the value set before the host was made (settings from the command line).
/// </summary>
public sealed class HostLocal<T>
{
    private readonly int slot = HostSlots.Next();
    private readonly Func<T>? initial;
    private readonly bool inherit;

    public HostLocal(Func<T>? initial = null, bool inherit = false)
    {
        this.initial = initial;
        this.inherit = inherit;
    }

    /// <summary>The value of the running host, or of this thread of execution without a host.</summary>
    public T Value
    {
        get => CellOf(EngineHost.Current).Value;
        set => CellOf(EngineHost.Current).Value = value;
    }

    private Cell CellOf(EngineHost? host)
    {
        var cells = host is null ? HostSlots.Unhosted.Cells : host.slots;
        if ((uint)slot < (uint)cells.Length && cells[slot] is Cell c) return c;
        return Start(host);
    }

    private Cell Start(EngineHost? host)
    {
        T value;
        if (host is not null && inherit && HostSlots.Unhosted.Cells is var before && (uint)slot < (uint)before.Length && before[slot] is Cell set)
            value = set.Value;
        else value = initial is null ? default! : initial();
        var c = new Cell { Value = value };
        if (host is null) HostSlots.Unhosted.Store(slot, c);
        else
        {
            if (host.slots.Length <= slot) Array.Resize(ref host.slots, Math.Max(slot + 1, host.slots.Length * 2));
            host.slots[slot] = c;
        }
        return c;
    }

    private sealed class Cell
    {
        public T Value = default!;
    }
}

/// <summary>Numbers the <see cref="HostLocal{T}"/> slots of the process and keeps the values of code that runs for no host.</summary>
internal static class HostSlots
{
    private static int count;
    private static readonly AsyncLocal<Values?> unhosted = new();

    public static int Next() => Interlocked.Increment(ref count) - 1;

    /// <summary>The values of this thread of execution outside any host, made on first use.</summary>
    public static Values Unhosted => unhosted.Value ??= new Values();

    public sealed class Values
    {
        public object?[] Cells = new object?[64];

        public void Store(int slot, object cell)
        {
            if (Cells.Length <= slot) Array.Resize(ref Cells, Math.Max(slot + 1, Cells.Length * 2));
            Cells[slot] = cell;
        }
    }
}
