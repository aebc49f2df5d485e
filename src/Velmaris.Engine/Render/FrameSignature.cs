using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmaris.Engine.Render;

/// <summary>
/// A 64-bit digest of everything a frame hands to the renderers (cameras, meshes and their versions,
/// transforms, materials, property blocks, textures and their versions, UI vertices, indices and clips),
/// so that the host can tell a frame that would look exactly like the last presented one.
/// </summary>
internal sealed class FrameSignature
{
    private const ulong Prime = 0x100000001B3UL;

    public ulong Value { get; private set; }

    public void Reset(Color clear)
    {
        Value = 0xCBF29CE484222325UL;
        Add(clear.R); Add(clear.G); Add(clear.B); Add(clear.A);
    }

    public void Add(ulong v) => Value = (Value ^ v) * Prime ^ (Value >> 29);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(object? o) => Add(o is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o));

    public void Add(in Matrix4x4 m) => AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in m)));

    public void Add(in Rect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    public void Add(MaterialPropertyBlock? b)
    {
        if (b is null) { Add(0UL); return; }
        Add(b.Count);
        for (int i = 0; i < b.Count; i++)
        {
            b.GetAt(i, out int id, out var v, out bool scalar);
            Add(id); Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); Add(scalar);
        }
    }

    public void Add(Texture2D? t)
    {
        Add((object?)t);
        if (t is not null) Add(t.Version);
    }

    public void AddBytes(ReadOnlySpan<byte> bytes)
    {
        Add(bytes.Length);
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong h = Value;
        foreach (ulong w in words) h = (h ^ w) * Prime ^ (h >> 29);
        Value = h;
        for (int i = words.Length * 8; i < bytes.Length; i++) Add(bytes[i]);
    }
}

/// <summary>
/// Stands between a system and the backend's 3D renderer: while the host takes the frame's signature it
/// adds every call to it, and on a dry run it forwards nothing.
/// </summary>
internal sealed class SignedRenderer3D : IRenderer3D
{
    private readonly IRenderHost host;
    public readonly IRenderer3D Inner;

    public SignedRenderer3D(IRenderHost host, IRenderer3D inner) { this.host = host; Inner = inner; }

    public bool Supports(Shader shader) => Inner.Supports(shader);

    public void BeginCamera(in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (host.Signature is { } s)
        {
            s.Add(0xCA11UL);
            s.Add(view);
            s.Add(projection);
            s.Add(Shader.Globals);
        }
        if (!host.DryRun) Inner.BeginCamera(view, projection);
    }

    public void Draw(Mesh mesh, Material material, in Matrix4x4 model, MaterialPropertyBlock block)
    {
        if (host.Signature is { } s)
        {
            s.Add(mesh); s.Add(mesh.Version);
            s.Add(material); s.Add(material.Shader); s.Add(material.MainTexture);
            s.Add(material.RenderQueue); s.Add(material.AlphaBlend); s.Add(material.ZWrite); s.Add(material.FarPlane);
            s.Add(material.Properties);
            s.Add(model);
            s.Add(block);
        }
        if (!host.DryRun) Inner.Draw(mesh, material, model, block);
    }

    public void EndCamera()
    {
        host.Signature?.Add(0xE11DUL);
        if (!host.DryRun) Inner.EndCamera();
    }

    public void Release(Mesh mesh) => Inner.Release(mesh);

    public void Shutdown() => Inner.Shutdown();
}
