// Records that travel between the game and its server. Field names are the JSON keys
// (snake_case) so that System.Text.Json with IncludeFields = true reads and writes them as is.
// The game and the reference server both use these records.
#nullable enable
using System;
using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace Velmaris.Net
{
    /// <summary>
    /// The envelope of every server answer: <c>code</c> 0 means success; <c>msg</c> is the server's text, and
    /// <c>args</c> the variable parts of that text by name (e.g. <c>{"max": "16"}</c>; empty when it has none),
    /// so that a client may word a code it knows itself.
    /// </summary>
    public class ApiEnvelope
    {
        public int code;
        public string msg = "";
        public Dictionary<string, string> args = new Dictionary<string, string>();
    }

    /// <summary>The envelope with the endpoint's record in <c>data</c> (null when the member is missing).</summary>
    public class ApiResponse<T> : ApiEnvelope
    {
        public T? data;
    }

    /// <summary>A record without members, for answers whose <c>data</c> carries nothing.</summary>
    public class Empty
    {
    }

    /// <summary>One inventory line: a consumable ("consumable") or an owned skin ("skin").</summary>
    public class InvItem
    {
        public string code = "";
        public string name = "";
        public string type = "";
        /// <summary>Units held.</summary>
        public long quantity;
    }

    /// <summary>The player's account. <c>id</c> 0 marks an empty profile.</summary>
    public class Profile
    {
        public long id;
        public string username = "";
        public string nickname = "";
        public string email = "";
        public long coins;
        public long gems;
        public long best_score;
        public long games_played;
        public bool is_supporter;
        /// <summary>Total tipped, in cents.</summary>
        public long tip_cents;
        /// <summary>Code of the equipped skin; empty means the default skin.</summary>
        public string equipped_skin = "";
        public List<InvItem> items = new List<InvItem>();
        /// <summary>Account creation time, RFC 3339.</summary>
        public string created_at = "";

        /// <summary><c>nickname</c> when it is neither null nor empty, else <c>username</c>.</summary>
        [JsonIgnore]
        public string DisplayName => string.IsNullOrEmpty(nickname) ? username : nickname;

        /// <summary>Sum of <c>quantity</c> over every inventory line with this code (ordinal match); 0 when none.</summary>
        public long ItemCount(string code)
        {
            if (items == null) return 0;
            long sum = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it != null && string.Equals(it.code, code, StringComparison.Ordinal)) sum += it.quantity;
            }
            return sum;
        }

        /// <summary>True when some inventory line has this code, type "skin" and a quantity above 0.</summary>
        public bool OwnsSkin(string code)
        {
            if (items == null) return false;
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it != null && it.quantity > 0
                    && string.Equals(it.code, code, StringComparison.Ordinal)
                    && string.Equals(it.type, "skin", StringComparison.Ordinal))
                    return true;
            }
            return false;
        }
    }

    /// <summary><c>data</c> of register and login.</summary>
    public class AuthData
    {
        /// <summary>Bearer token for the "Authorization" header.</summary>
        public string token = "";
        /// <summary>Expiry as Unix seconds; the client does not read it.</summary>
        public long expires_at;
        public Profile? user;
    }

    public class RegisterReq
    {
        public string username = "";
        public string password = "";
        public string nickname = "";
        public string email = "";
    }

    public class LoginReq
    {
        public string username = "";
        public string password = "";
    }

    /// <summary>A body that names one item, skin or store code.</summary>
    public class CodeReq
    {
        public string code;

        public CodeReq(string code)
        {
            this.code = code ?? "";
        }
    }

    /// <summary>Server configuration.</summary>
    public class ConfigData
    {
        public string announcement = "";
        public bool payment_ready;
        public string payment_vendor = "";
        /// <summary>Server clock, Unix seconds.</summary>
        public long server_time;
        /// <summary>Gems per US dollar of a custom-amount payment; 0 or less means unset.</summary>
        public int tip_gems_per_usd;
    }

    /// <summary>Body of a game result submission.</summary>
    public class GameResultReq
    {
        public long score;
        public long perfects;
        public long max_combo;
        /// <summary>Run length in milliseconds.</summary>
        public long duration_ms;
        public bool revived;
        /// <summary>The run's ticket from <c>game/start</c>; empty when the run has none (it is then not verified).</summary>
        public string run_id = "";
        /// <summary>The run's drops in order, for the server to play the run again.</summary>
        public List<DropRec> drops = new();
    }

    /// <summary>
    /// One drop of a run: the sliding slab's offset from the top slab's centre along its axis, and the run's
    /// play-clock milliseconds when it was dropped; <c>revive</c> marks the first drop after a revive.
    /// </summary>
    public class DropRec
    {
        public float offset;
        public long ms;
        /// <summary>Only written when true: most drops follow no revive.</summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
        public bool revive;
    }

    /// <summary>The ticket of one run (<c>data</c> of <c>game/start</c>): its result is submitted with <c>run_id</c>.</summary>
    public class RunTicket
    {
        public string run_id = "";
        /// <summary>Server clock when the ticket was handed out, Unix milliseconds.</summary>
        public long server_time_ms;
    }

    public class GameResultData
    {
        public long record_id;
        /// <summary>Coins credited for this run; 0 or less means none.</summary>
        public long coins_earned;
        public long best_score;
        public bool new_record;
        public long rank;
        public Profile? user;
    }

    public class RankEntry
    {
        /// <summary>1 is the top; 0 or less in <c>me</c> means no score yet.</summary>
        public long rank;
        public long user_id;
        public string nickname = "";
        public long best_score;
        public bool is_supporter;
        /// <summary>The stored run behind <c>best_score</c>, to watch with <c>GET /api/v1/runs/{id}</c>; 0 when that score has no replay.</summary>
        public long replay_id;
    }

    /// <summary>
    /// A stored run as <c>GET /api/v1/runs/{id}</c> answers it: who played it (their shown name), in which skin,
    /// what it scored, when, under which version of the rules, and its drops in order, so that it can be played
    /// again exactly as it was played.
    /// </summary>
    public class RunView
    {
        public long id;
        public string nickname = "";
        public string skin = "";
        public long score;
        public long perfects;
        public long max_combo;
        public long duration_ms;
        public bool revived;
        /// <summary>When the run's result was accepted, in Unix milliseconds.</summary>
        public long played_at;
        /// <summary>The version of the stacking rules the run was verified with.</summary>
        public int rules_version;
        public List<DropRec> drops = new();
    }

    public class LeaderboardData
    {
        /// <summary>Best first.</summary>
        public List<RankEntry> list = new List<RankEntry>();
        public RankEntry? me;
    }

    /// <summary>One item inside a product or a reward; <c>type</c> "skin" marks a skin.</summary>
    public class RewardItem
    {
        public string code = "";
        public string name = "";
        public string type = "";
        public long quantity;
    }

    /// <summary>A real-money product: a shop pack or a tip tier ("tip").</summary>
    public class Product
    {
        public long id;
        public string code = "";
        public string kind = "";
        public string name = "";
        public string description = "";
        public string icon = "";
        /// <summary>Price in cents of <c>currency</c>.</summary>
        public long price_cents;
        public string currency = "";
        /// <summary>Display price made by the server.</summary>
        public string price_text = "";
        public bool custom_amount;
        public long gems;
        public long bonus_gems;
        public long coins;
        public List<RewardItem> items = new List<RewardItem>();
        /// <summary>Ribbon text; empty means no ribbon.</summary>
        public string badge = "";
        public int limit_per_user;
        public long purchased;
        public bool sold_out;
        public bool available;
    }

    /// <summary>Looks of a skin: layer colours and the sky gradient, as "#RRGGBB" texts.</summary>
    public class SkinMeta
    {
        public List<string> colors = new List<string>();
        public string bg_top = "";
        public string bg_bottom = "";
    }

    /// <summary>An item or skin sold for coins or gems.</summary>
    public class StoreItem
    {
        public long id;
        public string code = "";
        /// <summary>"skin" for skins; anything else is a consumable.</summary>
        public string type = "";
        public string name = "";
        public string description = "";
        public string icon = "";
        /// <summary>"gems" when priced in gems; anything else means coins.</summary>
        public string price_type = "";
        public long price;
        /// <summary>Inventory code a purchase adds; empty means <c>code</c>.</summary>
        public string grant_code = "";
        public long quantity;
        public SkinMeta? meta;
        public bool owned;
        public long count;
    }

    public class ShopData
    {
        public List<Product> products = new List<Product>();
        public List<StoreItem> items = new List<StoreItem>();
    }

    public class UseItemData
    {
        public string code = "";
        /// <summary>Units left after use.</summary>
        public long remaining;
    }

    public class CreateOrderReq
    {
        public string product_code = "";
        /// <summary>The player's message; empty for every order that is not a tip.</summary>
        public string tip_message = "";
    }

    /// <summary>What an order granted.</summary>
    public class RewardView
    {
        public long gems;
        public long coins;
        public List<RewardItem> items = new List<RewardItem>();
    }

    /// <summary>One order. <c>status</c>: "pending", "paid", "exception", "closed", "refunded", "partial_refunded".</summary>
    public class OrderView
    {
        public string order_no = "";
        public string kind = "";
        public string product_code = "";
        public string product_name = "";
        public long amount_cents;
        public string currency = "";
        public string price_text = "";
        public bool custom_amount;
        public long paid_cents;
        public string paid_text = "";
        public string status = "";
        public string status_text = "";
        public RewardView? rewards;
        public string tip_message = "";
        /// <summary>Page the client opens to pay; empty means the server's "/pay/" page.</summary>
        public string pay_url = "";
        public string checkout_url = "";
        public string expire_at = "";
        public string paid_at = "";
        public string created_at = "";
    }

    /// <summary>One page of orders; pages count from 1.</summary>
    public class OrderList
    {
        public List<OrderView> list = new List<OrderView>();
        public long total;
        public int page;
        public int page_size;
    }

    public class TipProducts
    {
        public int gems_per_usd;
        public List<Product> products = new List<Product>();
    }

    public class TipRecord
    {
        public string nickname = "";
        public string amount_text = "";
        public long cents;
        public string currency = "";
        public string message = "";
        public string product = "";
        public string paid_at = "";
    }

    public class Supporter
    {
        public long rank;
        public long user_id;
        public string nickname = "";
        public long tip_cents;
        public string total_text = "";
    }

    public class TipWall
    {
        public List<TipRecord> recent = new List<TipRecord>();
        public List<Supporter> top = new List<Supporter>();
        public long total_count;
        public long my_tip_cents;
        /// <summary>Display of the player's own total; empty means the player has not tipped.</summary>
        public string my_tip_text = "";
    }
}
