using Velmaris.Net;

namespace Velmaris.Server.Stores;

/// <summary>Tip products and the supporter wall.</summary>
public interface ITipStore
{
    TipProducts TipProducts();

    /// <summary>Recent paid tips, the top supporters and the caller's own total.</summary>
    TipWall TipWall(UserRow? me, int recent = 20, int top = 10);
}
