namespace Velmaris.Server.Data;

/// <summary>One inventory line as the store reads it.</summary>
public sealed class InventoryRow
{
    public string code { get; set; } = "";
    public string name { get; set; } = "";
    public string type { get; set; } = "";
    public long quantity { get; set; }
}
