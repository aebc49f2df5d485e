/*
 * Checks the login state held by Session: what Init restores from Prefs, how logins, profile
 * updates, item counts and logouts change both memory and store, and when ProfileChanged is
 * raised. A restart is imitated by putting keys or a reopened store into Prefs and calling Init
 * again, after which Session and ApiClient.TokenProvider are read. SessionRefreshTests covers
 * RefreshProfile, which needs the scripted server of ApiFixture.
 */
using Velmaris.App;
using Velmaris.Engine.Storage;
using Velmaris.Net;
using Velmaris.Tests.Net;

namespace Velmaris.Tests.App;

public sealed class SessionTests : HostedTest
{
    /// <summary>
    /// Number of ProfileChanged events. Tests that log in first set it back to 0, so that only the
    /// call under test is counted.
    /// </summary>
    private int changes;
    private void OnChanged() => changes++;

    /// <summary>
    /// The new store goes in first so that Init finds no saved login, and the handler is attached
    /// last so that nothing done here is counted.
    /// </summary>
    public SessionTests()
    {
        Prefs.Use(new KeyValueStore());
        Session.Logout();
        Session.Config = null;
        Session.Init();
        Session.ProfileChanged += OnChanged;
    }

    /// <summary>
    /// Logout runs while the test's store is still in use; the empty store then takes its place, so
    /// a later test cannot pick up this one's keys.
    /// </summary>
    public override void Dispose()
    {
        Session.ProfileChanged -= OnChanged;
        Session.Logout();
        ApiClient.TokenProvider = null;
        Prefs.Use(new KeyValueStore());
        base.Dispose();
    }

    private static Profile Player(long id = 7, params InvItem[] items) =>
        new() { id = id, username = "lin", items = items.ToList() };

    private static InvItem Item(string code, string type, long q) => new() { code = code, name = code, type = type, quantity = q };

    /// <summary>
    /// A cut-off object, an id of the wrong type and an array each cost only the profile, not the
    /// token. The fifth row is the reverse: a readable profile without a token is not restored. An
    /// empty string here means that the key is not written.
    /// </summary>
    public static TheoryData<string, string, long?> StoredStates => new()
    {
        // stored token, stored profile, profile id after Init (null: none)
        { "tok", "{\"id\":7,\"username\":\"lin\"}", 7 },
        { "tok", "{\"id\":7,\"username\":", null },
        { "tok", "{\"id\":\"seven\"}", null },
        { "tok", "[]", null },
        { "", "{\"id\":7,\"username\":\"lin\"}", null },
        { "tok", "", null },
    };

    /// <summary>
    /// issuedBy is the origin saved beside the token, and empty means none was saved. Case and a
    /// trailing slash do not matter when origins are compared, but the scheme does: https and http
    /// on the same host are different servers. Without a saved origin the login is restored for the
    /// program's own server and refused for an overridden one.
    /// </summary>
    [Theory]
    [InlineData("embedded", null, true)]
    [InlineData("http://127.0.0.1:47615", null, false)]
    [InlineData("http://elsewhere.example:8080", "http://elsewhere.example:8080", true)]
    [InlineData("http://elsewhere.example:8080", "HTTP://Elsewhere.Example:8080/", true)]
    [InlineData("embedded", "http://elsewhere.example:8080", false)]
    [InlineData("https://elsewhere.example", "http://elsewhere.example", false)]
    [InlineData("", null, true)]
    [InlineData("", "http://elsewhere.example:8080", false)]
    public void A_stored_login_is_restored_only_for_the_server_that_issued_it(string issuedBy, string? server, bool restored)
    {
        // No server given: the program's own (embedded) one.
        AppConfig.OverrideServerForSession(server);
        // The override and the load both come before Init, which judges the stored origin against
        // the server in force at that moment.
        AppConfig.Load(null);
        try
        {
            Prefs.SetString(Session.TokenKey, "tok-a");
            Prefs.SetString(Session.ProfileKey, "{\"id\":7,\"username\":\"lin\"}");
            Prefs.SetString(Session.LastUserKey, "lin");
            if (issuedBy.Length > 0) Prefs.SetString(Session.OriginKey, issuedBy);
            Session.Init();

            Assert.Equal(restored, Session.LoggedIn);
            // A refused login shows up as an empty token from the provider, so the token is not
            // sent to the other server. It stays in Prefs all the same, as the last check
            // confirms, so a later start against its own server can still use it.
            Assert.Equal(restored ? "tok-a" : "", ApiClient.TokenProvider!());
            Assert.Equal(restored ? 7 : null, Session.Profile?.id);
            Assert.Equal("lin", Session.LastUsername);
            // A token kept from before origins were stored is bound to the configured server, never to one given on the command line.
            if (restored) Assert.Equal(AppConfig.ServerOrigin, Prefs.GetString(Session.OriginKey));
            else Assert.Equal("tok-a", Prefs.GetString(Session.TokenKey));
        }
        finally
        {
            // Clearing the override and loading again keeps the address of this case from reaching
            // later tests.
            AppConfig.OverrideServerForSession(null);
            AppConfig.Load(null);
        }
    }

    [Theory]
    [MemberData(nameof(StoredStates))]
    public void Init_restores_the_token_and_only_a_readable_profile_that_has_a_token(string token, string profile, long? id)
    {
        if (token.Length > 0) Prefs.SetString(Session.TokenKey, token);
        if (profile.Length > 0) Prefs.SetString(Session.ProfileKey, profile);
        Session.Init();
        // An unreadable profile still leaves the player logged in, with Profile null; being logged
        // in depends on the token alone.
        Assert.Equal(token, Session.Token);
        Assert.Equal(token.Length > 0, Session.LoggedIn);
        Assert.Equal(id, Session.Profile?.id);
        // Init restores without raising ProfileChanged, so whoever needs the restored profile has
        // to read it after Init.
        Assert.Equal(0, changes);
        Assert.Equal(token, ApiClient.TokenProvider!());
    }

    [Fact]
    public void A_login_survives_a_restart_and_the_token_provider_follows_logins_and_logouts()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmaris-session-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "prefs.json");
        try
        {
            Prefs.Use(new KeyValueStore(file));
            Session.Init();
            // The provider is fetched before the login. That it answers "t-1" afterwards shows
            // that it looks up the current token on each call instead of keeping the one from
            // Init.
            var provider = ApiClient.TokenProvider!;
            Session.Offline = true;
            Session.SetAuth(new AuthData { token = "t-1", user = Player(9, Item(Session.ReviveCard, "consumable", 2)) });
            Assert.Equal((1, false, "t-1", "lin"), (changes, Session.Offline, provider(), Session.LastUsername));

            // The test never calls Save, so finding the login in a second store on the same file
            // shows that SetAuth wrote it to disk.
            Prefs.Use(new KeyValueStore(file)); // a restart reads what was saved
            Session.Init();
            Assert.Equal("t-1", Session.Token);
            Assert.Equal(9, Session.Profile!.id);
            Assert.Equal(2, Session.ReviveCards);

            Session.Logout();
            Assert.Equal("", ApiClient.TokenProvider!());
            // Reopening the file once more proves that the logout reached the disk too, and not
            // just the store in memory.
            Prefs.Use(new KeyValueStore(file));
            Session.Init();
            Assert.False(Session.LoggedIn);
            Assert.Null(Session.Profile);
            Assert.Equal("lin", Session.LastUsername);
        }
        finally
        {
            // Prefs is moved off the file before its directory is deleted.
            Prefs.Use(new KeyValueStore());
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_login_answer_without_a_user_keeps_the_token_but_announces_nothing()
    {
        // Without a user there is no profile to announce and no name to remember, yet the token
        // alone makes the session logged in.
        Session.SetAuth(new AuthData { token = "t-2", user = null });
        Assert.True(Session.LoggedIn);
        Assert.Null(Session.Profile);
        Assert.Equal("", Session.LastUsername);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Absent_and_empty_profiles_never_replace_the_current_one()
    {
        Session.SetAuth(new AuthData { token = "t", user = Player(3) });
        changes = 0;
        Session.SetProfile(null);
        // A Profile with nothing filled in is treated like null, so an empty answer cannot wipe
        // the player already loaded.
        Session.SetProfile(new Profile());
        Assert.Equal(3, Session.Profile!.id);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Logout_forgets_token_and_profile_but_keeps_the_last_user_and_the_configuration()
    {
        var cfg = new ConfigData { announcement = "hi" };
        Session.Config = cfg;
        Session.SetAuth(new AuthData { token = "t", user = Player() });
        Session.Offline = true;
        changes = 0;
        Session.Logout();
        Assert.Equal(("", false, false), (Session.Token, Session.LoggedIn, Session.Offline));
        Assert.Null(Session.Profile);
        Assert.False(Prefs.HasKey(Session.TokenKey));
        Assert.False(Prefs.HasKey(Session.ProfileKey));
        Assert.Equal("lin", Session.LastUsername);
        Assert.Same(cfg, Session.Config);
        // Logout raises no ProfileChanged, so code showing the player has to react to the logout
        // by other means.
        Assert.Equal(0, changes);
        Assert.Equal(0, Session.ReviveCards);
    }

    /// <summary>
    /// A count of zero or less removes the consumable, and a missing code is appended as a
    /// consumable. Duplicates collapse into the first entry: revive_card with 1 and 5 set to 4
    /// leaves a single entry of 4. Entries of another type stay even at 0, as skin_a does, while
    /// the same call also drops the unrelated empty consumable x.
    /// </summary>
    public static TheoryData<string, long, string[], string> ItemCounts => new()
    {
        // inventory as code:type:quantity, then code and count, then the inventory afterwards
        { "revive_card", 0, ["revive_card:consumable:3", "skin_a:skin:1"], "skin_a:skin:1" },
        { "revive_card", 2, ["skin_a:skin:1"], "skin_a:skin:1 revive_card:consumable:2" },
        { "revive_card", 0, ["skin_a:skin:1"], "skin_a:skin:1" },
        { "revive_card", 4, ["revive_card:consumable:1", "x:consumable:1", "revive_card:consumable:5"], "revive_card:consumable:4 x:consumable:1" },
        { "skin_a", 0, ["skin_a:skin:1", "x:consumable:0"], "skin_a:skin:0" },
        { "x", -1, ["x:consumable:2"], "" },
    };

    [Theory]
    [MemberData(nameof(ItemCounts))]
    public void SetItemCount_corrects_the_local_inventory_and_stores_it(string code, long count, string[] before, string after)
    {
        var items = before.Select(s => s.Split(':')).Select(p => Item(p[0], p[1], long.Parse(p[2]))).ToArray();
        Session.SetAuth(new AuthData { token = "t", user = Player(5, items) });
        changes = 0;
        Session.SetItemCount(code, count);
        string Show(IEnumerable<InvItem> list) => string.Join(" ", list.Select(i => i.code + ":" + i.type + ":" + i.quantity));
        Assert.Equal(after, Show(Session.Profile!.items));
        // One event is raised even in the third row, where the inventory ends as it began.
        Assert.Equal(1, changes);
        // With a positive count the stored JSON must contain the new quantity. Otherwise there may
        // be no entry left to look for, so only the player's id is checked.
        Assert.Contains(count > 0 ? $"\"quantity\":{count}" : "\"id\":5", Prefs.GetString(Session.ProfileKey));
        var added = Session.Profile.items.FirstOrDefault(i => i.code == code && i.type == "consumable");
        // An entry that SetItemCount appends has no name to copy and takes its code as name.
        if (added is not null) Assert.Equal(code, added.name);
    }

    [Fact]
    public void SetItemCount_without_a_profile_does_nothing()
    {
        Session.SetItemCount(Session.ReviveCard, 3);
        Assert.Null(Session.Profile);
        Assert.Equal(0, changes);
    }
}

public sealed class SessionRefreshTests : IDisposable
{
    private readonly ApiFixture f = new();

    public SessionRefreshTests()
    {
        // The fixture is a field and so exists before this body runs; Init then connects the token
        // provider that supplies the Authorization header checked below.
        Session.Logout();
        Session.Init();
    }

    public void Dispose()
    {
        Session.Logout();
        f.Dispose();
    }

    [Fact]
    public void Refresh_while_logged_out_answers_false_at_once_without_a_request()
    {
        var got = new List<bool>();
        Session.RefreshProfile(got.Add);
        // Checked before the fixture is pumped, so the callback must have run inside
        // RefreshProfile itself. Settle then gives a stray request the chance to arrive before the
        // server's list is found empty.
        Assert.Equal(new[] { false }, got);
        f.Settle();
        Assert.Empty(f.Server.Seen);
    }

    [Fact]
    public void Refresh_takes_the_answer_clears_offline_and_a_failure_changes_nothing()
    {
        Session.SetAuth(new AuthData { token = "tok", user = new Profile { id = 4, coins = 1 } });
        Session.Offline = true;
        f.Server.Script = _ => Reply.Json("{\"code\":0,\"data\":{\"id\":4,\"coins\":99}}");
        var got = new List<bool>();
        Session.RefreshProfile(got.Add);
        f.Pump(() => got.Count > 0);
        Assert.Equal((true, false, 99L), (got[0], Session.Offline, Session.Profile!.coins));
        Assert.Equal("Bearer tok", f.LastRequest.Headers["Authorization"]);

        // Offline is set again because the success above cleared it; only from true can the
        // failure show that it leaves the flag alone. The coins must likewise stay at 99.
        Session.Offline = true;
        f.Server.Script = _ => Reply.Json("{\"code\":50000,\"msg\":\"x\"}", 500);
        Session.RefreshProfile(got.Add);
        f.Pump(() => got.Count > 1);
        Assert.Equal((false, true, 99L), (got[1], Session.Offline, Session.Profile!.coins));
    }
}
