using Velmaris.Engine;
using System.Text.Json;
using Velmaris.Net;

namespace Velmaris.App;

/// <summary>
/// Who is playing: the bearer token, the last received profile, this run's server configuration and
/// whether the app was entered offline. Token and profile are kept in the key-value store so that a
/// returning player is still logged in after a restart. One per host; main thread only.
/// </summary>
public sealed class Session
{
    public const string TokenKey = "auth.token";
    public const string ProfileKey = "auth.profile";
    public const string LastUserKey = "auth.last_username";
    /// <summary>Store key of the server that issued the stored token (<see cref="config.ServerOrigin"/>).</summary>
    public const string OriginKey = "auth.origin";
    /// <summary>Inventory code of the revive card.</summary>
    public const string ReviveCard = "revive_card";

    private readonly AppConfig config;
    private readonly Api api;

    /// <summary>A logged-out session for the server <paramref name="config"/> names, talking to it through <paramref name="api"/>.</summary>
    public Session(AppConfig config, Api api)
    {
        this.config = config ?? throw new ArgumentNullException(nameof(config));
        this.api = api ?? throw new ArgumentNullException(nameof(api));
    }

    /// <summary>The bearer token; empty when logged out, never null.</summary>
    public string Token { get; private set; } = "";

    /// <summary>The player's account as last received, or null.</summary>
    public Profile? Profile { get; private set; }

    /// <summary>Server configuration of this run; memory only.</summary>
    public ConfigData? Config { get; set; }

    /// <summary>The app was entered without reaching the server; cleared by the next successful profile fetch, a login or a logout.</summary>
    public bool Offline { get; set; }

    /// <summary>Raised after every accepted profile change.</summary>
    public event Action? ProfileChanged;

    public bool LoggedIn => !string.IsNullOrEmpty(Token);

    /// <summary>The user name of the last login or registration; setting it saves the store at once.</summary>
    public string LastUsername
    {
        get => Prefs.GetString(LastUserKey, "");
        set
        {
            Prefs.SetString(LastUserKey, value ?? "");
            Prefs.Save();
        }
    }

    /// <summary>Revive cards held; 0 without a profile.</summary>
    public long ReviveCards => Profile?.ItemCount(ReviveCard) ?? 0;

    /// <summary>Restores token and profile from the store and hands the token to the request pipeline. Raises no event.</summary>
    public void Init()
    {
        Token = Prefs.GetString(TokenKey, "");
        Profile = null;
        // A token goes only to the server that issued it. One stored before origins were kept can only
        // have come from the configured server: it is bound to that one, and never handed to a server
        // named on the command line.
        string origin = config.ServerOrigin, issuedBy = Prefs.GetString(OriginKey, "");
        if (Token.Length > 0 && issuedBy.Length == 0 && config.UsesConfiguredServer) Prefs.SetString(OriginKey, origin);
        else if (Token.Length > 0 && issuedBy != origin)
        {
            Log.Info("[App] 保存的登录来自 " + (issuedBy.Length > 0 ? issuedBy : "配置的服务器") + "，当前服务器是 " + origin + "：请重新登录");
            Token = "";
        }
        string stored = Prefs.GetString(ProfileKey, "");
        // A profile without a token belongs to nobody; a damaged one is dropped and fetched again.
        if (LoggedIn && stored.Length > 0)
        {
            try { Profile = JsonSerializer.Deserialize(stored, Wire<Profile>.Info); }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                Profile = null;
            }
        }
        api.Client.TokenProvider = () => Token;
    }

    /// <summary>Takes token and profile from a login or registration answer; answers still due for the earlier login are not used.</summary>
    public void SetAuth(AuthData a)
    {
        api.Client.EndSession();
        Token = a?.token ?? "";
        Prefs.SetString(TokenKey, Token);
        Prefs.SetString(OriginKey, config.ServerOrigin);
        if (a?.user is not null) LastUsername = a.user.username;
        Offline = false;
        SetProfile(a?.user);
        // SetProfile saves only when it accepts the profile; the token must reach the disk in any case.
        Prefs.Save();
    }

    /// <summary>Accepts, stores and announces a profile; null or one with id 0 is ignored.</summary>
    public void SetProfile(Profile? p) => SetProfile(p, null);

    /// <summary>
    /// As <see cref="SetProfile(Profile?)"/>, with the stored copy of <paramref name="p"/> already made
    /// (<see cref="StoredCopy"/>, where the answer arrived); null makes it here.
    /// </summary>
    public void SetProfile(Profile? p, string? storedCopy)
    {
        if (p is null || p.id == 0) return;
        p.items ??= new List<InvItem>();
        Profile = p;
        Prefs.SetString(ProfileKey, storedCopy ?? StoredCopy(p));
        // A copy of what the server holds: written off the main thread, so that a result's answer does not stall its frame.
        Prefs.SaveInBackground();
        ProfileChanged?.Invoke();
    }

    /// <summary>
    /// The text a profile is stored as; any thread (a request's worker makes it for the answer it brings). Lists the
    /// profile leaves out are stored as empty ones, as <see cref="SetProfile(Profile?)"/> gives them.
    /// </summary>
    public static string StoredCopy(Profile p)
    {
        p.items ??= new List<InvItem>();
        return JsonSerializer.Serialize(p, Wire<Profile>.Info);
    }

    /// <summary>Forgets token and profile; the last user name and the configuration stay; answers still due are not used. Raises no event.</summary>
    public void Logout()
    {
        // The server forgets the token too. Sent within the ending login, so that its answer (also a
        // rejection of a token that had already run out) reaches nobody.
        if (LoggedIn) api.Logout(Token);
        api.Client.EndSession();
        Token = "";
        Profile = null;
        Offline = false;
        Prefs.DeleteKey(TokenKey);
        Prefs.DeleteKey(ProfileKey);
        Prefs.DeleteKey(OriginKey);
        Prefs.Save();
    }

    /// <summary>
    /// Fetches the profile; <paramref name="done"/> gets true after it was taken, false on failure or when
    /// logged out (then at once, without a request).
    /// </summary>
    public void RefreshProfile(Action<bool>? done = null)
    {
        if (!LoggedIn)
        {
            done?.Invoke(false);
            return;
        }
        api.Me(p =>
        {
            Offline = false;
            SetProfile(p);
            done?.Invoke(true);
        }, _ => done?.Invoke(false));
    }

    /// <summary>
    /// Sets the held quantity of <paramref name="code"/> after an item was used: the first line takes
    /// <paramref name="count"/>, later lines with the code 0; lines of items (not skins) left at 0 or less are removed.
    /// </summary>
    public void SetItemCount(string code, long count)
    {
        var p = Profile;
        if (p is null) return;
        var items = p.items ??= new List<InvItem>();
        bool matched = false;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it is null || !string.Equals(it.code, code, StringComparison.Ordinal)) continue;
            it.quantity = matched ? 0 : count;
            matched = true;
        }
        if (!matched && count >= 1)
            items.Add(new InvItem { code = code, name = code, type = "consumable", quantity = count });
        items.RemoveAll(static it => it is null || (it.quantity <= 0 && it.type != "skin"));
        SetProfile(p);
    }
}
