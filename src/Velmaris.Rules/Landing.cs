namespace Velmaris.Rules;

/// <summary>What one drop did: a miss, or the new centre and footprint of the slab and the piece cut off it.</summary>
public readonly struct Landing
{
    /// <summary>The slab missed: its overlap with the top slab was too small.</summary>
    public bool Miss { get; init; }
    public bool Perfect { get; init; }
    /// <summary>A perfect drop that grew the slab on both sides.</summary>
    public bool Grew { get; init; }
    /// <summary>The combo after the drop.</summary>
    public int Combo { get; init; }
    /// <summary>The overlap of the two slabs along the axis (empty or tiny on a miss).</summary>
    public float Lo { get; init; }
    public float Hi { get; init; }
    /// <summary>The placed slab's centre along the axis.</summary>
    public float Center { get; init; }
    /// <summary>The placed slab's side along the axis.</summary>
    public float Side { get; init; }
    /// <summary>The placed slab's side across the axis.</summary>
    public float Cross { get; init; }
    /// <summary>Length of the cut-off piece along the axis; 0 when nothing falls.</summary>
    public float PieceLength { get; init; }
    /// <summary>Centre of the cut-off piece along the axis.</summary>
    public float PieceCenter { get; init; }

    public bool HasPiece => PieceLength > 0f;
}
