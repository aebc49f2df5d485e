namespace Velmaris.Engine.Scene;

/// <summary>
/// An ordered list with O(1) removal by slot: removed entries leave a hole that is compacted between
/// frames, so the list can change while it is being walked and no frame allocates.
/// </summary>
internal sealed class SlotList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;

    public int Count => count;

    public Component? this[int i] => items[i];

    public void Add(Component c, ref int slot)
    {
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        slot = count;
        items[count++] = c;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Closes the holes left by removals, updating every moved entry's slot.</summary>
    public void Compact(Func<Component, SlotRef> slotOf)
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            if (w != r)
            {
                items[w] = c;
                slotOf(c).Set(w);
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }
}

/// <summary>Writes a component's slot index for one of the scene's lists.</summary>
internal readonly struct SlotRef(Component c, int which)
{
    public void Set(int v)
    {
        switch (which)
        {
            case 0: c.updateSlot = v; break;
            case 1: c.lateSlot = v; break;
            default: c.startSlot = v; break;
        }
    }
}
