/*
 * Builds the SQL stores around a single SqlCore, so that they work on the same database, settings
 * and clock.
 */
using Velmaris.Server.Config;
using Velmaris.Server.Stores;

namespace Velmaris.Server.Data;

/// <summary>Makes the stores of one server on one database.</summary>
public static class SqlStores
{
    public static StoreSet Create(Db db, ServerSettings settings)
    {
        // The core and the returned set get this same instance, so both read one time.
        var clock = new StoreClock();
        var core = new SqlCore(db, settings, clock);
        return new StoreSet
        {
            Accounts = new SqlAccounts(core), Play = new SqlPlay(core), Runs = new SqlRuns(core), Shop = new SqlShop(core),
            Orders = new SqlOrders(core), Tips = new SqlTips(core), Admin = new SqlAdmin(core),
            Settings = settings, Clock = clock,
        };
    }
}
