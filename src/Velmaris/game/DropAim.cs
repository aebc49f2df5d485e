namespace Velmaris.Game;

/// <summary>
/// How the bots drop a slab: for each new slab an aim is chosen — mostly right over the slab below,
/// sometimes a little off so that it is cut, now and then far enough off to miss — and the slab is
/// dropped in the frame in which it is nearest the aim: the bot looks one frame ahead, since a drop in
/// the first frame after the aim would miss it by up to a frame's travel (0.055 at full speed, close to
/// the perfect tolerance). With a <see cref="RunLength"/> the run never misses before that score and
/// misses on purpose once it is reached, so that a run of known length can be measured.
/// </summary>
public sealed class DropAim
{
    /// <summary>Chance per slab of aiming to miss, 0…1 (ignored with a run length).</summary>
    public float MissChance { get; set; } = 0.03f;

    /// <summary>Chance per slab of a deliberate off-centre drop that cuts the slab, 0…1.</summary>
    public float CutChance { get; set; } = 0.25f;

    /// <summary>Score at which a planned run ends with a miss; 0 for open-ended play.</summary>
    public int RunLength { get; set; }

    // The world's spawn count when the aim was chosen: pooled slabs come back, so a slab's identity
    // does not tell a new one from the last.
    private int aimedAt = -1;
    private float aim, lastOffset;

    /// <summary>Forgets the current slab (a new run starts).</summary>
    public void Reset() => aimedAt = -1;

    /// <summary>True in the frame the moving slab of <paramref name="game"/> passes its aim.</summary>
    public bool ShouldDrop(StackGame game)
    {
        var m = game.Moving;
        if (m is null || game.Paused || game.CurrentState != StackGame.State.Playing) return false;
        float offset = game.Offset;
        if (aimedAt != game.Spawns)
        {
            aimedAt = game.Spawns;
            lastOffset = offset;
            aim = ChooseAim(game);
            return false;
        }
        // Passed since the last frame (a frame took longer than the one before), or passes before the
        // next one and is nearer now than it will be then.
        float next = NextOffset(offset, game.Direction, game.Speed, Clock.Delta);
        bool passed = (lastOffset - aim) * (offset - aim) <= 0f
            || ((offset - aim) * (next - aim) <= 0f && MathF.Abs(offset - aim) <= MathF.Abs(next - aim));
        lastOffset = offset;
        return passed;
    }

    /// <summary>Where the slab will be after <paramref name="dt"/> more seconds, bouncing at the ends as the world does.</summary>
    internal static float NextOffset(float offset, float dir, float speed, float dt)
    {
        float next = offset + dt * dir * speed;
        if (next > StackGame.Range) next = StackGame.Range;
        else if (next < -StackGame.Range) next = -StackGame.Range;
        return next;
    }

    private float ChooseAim(StackGame game)
    {
        float side = game.Axis == 0 ? game.Top.Size.X : game.Top.Size.Y;
        float roll = SharedRandom.Value;
        bool planned = RunLength > 0;
        float missBelow = planned ? 0f : MissChance;
        if (planned ? game.Score >= RunLength : roll < missBelow)
            return (SharedRandom.Value < 0.5f ? -1f : 1f) * MathF.Min(side + 0.05f, StackGame.Range - 0.01f);
        // A planned run cuts only slabs that are still wide, so that it cannot shrink them to nothing.
        bool mayCut = !planned || side > 0.5f * StackGame.BaseSize;
        if (roll < missBelow + CutChance && mayCut) return SharedRandom.Range(-0.25f, 0.25f) * side;
        return SharedRandom.Range(-0.03f, 0.03f);
    }
}
