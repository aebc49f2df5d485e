namespace Velmaris.Server.Stores;

/// <summary>A user row as the store reads it (SQLite integers are 64-bit).</summary>
public sealed class UserRow
{
    public long id { get; set; }
    public string username { get; set; } = "";
    public byte[] pw_hash { get; set; } = Array.Empty<byte>();
    public byte[] pw_salt { get; set; } = Array.Empty<byte>();
    public long pw_iter { get; set; }
    public string nickname { get; set; } = "";
    public string email { get; set; } = "";
    public long coins { get; set; }
    public long gems { get; set; }
    /// <summary>Coins a refund took back that the player had already spent; later earnings and grants pay them first.</summary>
    public long coins_owed { get; set; }
    /// <summary>Gems owed in the same way.</summary>
    public long gems_owed { get; set; }
    public long best_score { get; set; }
    public long best_record_id { get; set; }
    /// <summary>The stored run behind the best score (its result id), 0 when its drops were not kept.</summary>
    public long best_replay_id { get; set; }
    public long games_played { get; set; }
    public long is_supporter { get; set; }
    public long tip_cents { get; set; }
    public string equipped_skin { get; set; } = "";
    public long banned { get; set; }
    public long last_result_ms { get; set; }
    public string created_at { get; set; } = "";
    /// <summary>When the token the caller authenticated with was issued (Unix seconds); 0 when not read through a token.</summary>
    public long login_at { get; set; }

    /// <summary>1 when the player's name looked like an earlier player's before names were checked (they keep it).</summary>
    public long name_twin { get; set; }

    /// <summary>
    /// The name other players see: the nickname, or the user name when there is none; a name that looks like an
    /// earlier player's (from before names were checked) is followed by the player's number, "longrun1#4".
    /// </summary>
    public string ShownName => (string.IsNullOrEmpty(nickname) ? username : nickname) + (name_twin != 0 ? "#" + id : "");
}
