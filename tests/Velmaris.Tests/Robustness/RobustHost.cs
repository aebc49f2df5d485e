using Velmaris.Engine.Storage;
using Velmaris.Tests.Screens;

namespace Velmaris.Tests.Robustness;

/// <summary>Helpers shared by the fault tests: a stored login and frames that let real time pass.</summary>
internal static class RobustHost
{
    public const string StoredProfile =
        "{\"id\":7,\"username\":\"tester\",\"nickname\":\"<b>阿星</b>\",\"coins\":1200,\"gems\":30,\"best_score\":42,"
        + "\"items\":[{\"code\":\"revive_card\",\"name\":\"复活卡\",\"type\":\"consumable\",\"quantity\":2}]}";

    /// <summary>Seeds a store as a player who logged in on an earlier day would leave it.</summary>
    public static void LoggedIn(KeyValueStore s)
    {
        s.SetString("auth.token", "stored-token");
        s.SetString("auth.profile", StoredProfile);
        s.SetString("auth.last_username", "tester");
    }

    /// <summary>Steps frames of 1/60 s while <paramref name="seconds"/> of real time pass, so that answers can arrive.</summary>
    public static void RunReal(this AppHost h, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            h.Step();
            Thread.Sleep(2);
        }
    }
}
