namespace Velmaris.Server.Stores;

/// <summary>A run held off the board: its result number, its player, what it claims and why it is held.</summary>
public sealed record HeldRun(long RecordId, long UserId, string Username, long Score, long Perfects, long DurationMs, long Coins, string Reason, string CreatedAt);
