using System.Numerics;

namespace Velmaris.Engine.Render;

/// <summary>
/// Values handed to a shader for one draw (per-renderer colours, a flash amount), by property number.
/// A float is stored as the x of a four-component value. Setting an existing property never allocates.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private int[] ids = new int[4];
    private Vector4[] values = new Vector4[4];
    private bool[] isFloat = new bool[4];

    public int Count { get; private set; }

    public void SetColor(int id, Color c) => Set(id, new Vector4(c.R, c.G, c.B, c.A), false);
    public void SetVector(int id, Vector4 v) => Set(id, v, false);
    public void SetFloat(int id, float f) => Set(id, new Vector4(f, 0, 0, 0), true);

    public void SetColor(string name, Color c) => SetColor(ShaderProperty.ToId(name), c);
    public void SetFloat(string name, float f) => SetFloat(ShaderProperty.ToId(name), f);

    public bool TryGet(int id, out Vector4 value)
    {
        for (int i = 0; i < Count; i++)
            if (ids[i] == id) { value = values[i]; return true; }
        value = default;
        return false;
    }

    public Color GetColor(int id) => TryGet(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;
    public float GetFloat(int id) => TryGet(id, out var v) ? v.X : 0f;

    public void Clear() => Count = 0;

    /// <summary>Entry <paramref name="index"/> (0 ≤ index &lt; <see cref="Count"/>).</summary>
    public void GetAt(int index, out int id, out Vector4 value, out bool scalar)
    {
        id = ids[index];
        value = values[index];
        scalar = isFloat[index];
    }

    /// <summary>Makes this block hold exactly the values of <paramref name="other"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        Count = 0;
        for (int i = 0; i < other.Count; i++) Set(other.ids[i], other.values[i], other.isFloat[i]);
    }

    private void Set(int id, Vector4 v, bool scalar)
    {
        for (int i = 0; i < Count; i++)
            if (ids[i] == id) { values[i] = v; isFloat[i] = scalar; return; }
        if (Count == ids.Length)
        {
            Array.Resize(ref ids, Count * 2);
            Array.Resize(ref values, Count * 2);
            Array.Resize(ref isFloat, Count * 2);
        }
        ids[Count] = id;
        values[Count] = v;
        isFloat[Count] = scalar;
        Count++;
    }
}
