/*
 * Checks that chips on a table survive a stopped server, by closing one Accounts and opening
 * another on the same SQLite file. Opening is what recovers the chips: Recovered is read straight
 * after construction.
 */
using Felt.DevServer.Game;
using Xunit;

namespace Felt.DevServer.Tests;

public sealed class AccountsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "felt-accounts-" + Guid.NewGuid().ToString("N"));

    private string Db => Path.Combine(_folder, "holdem.db");

    public void Dispose()
    {
        // Pooled connections can keep the database file open after they are disposed, which would
        // block the delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Chips_left_on_a_table_by_a_crash_go_back_to_their_owner_at_the_next_start()
    {
        using (var accounts = new Accounts(Db, 20_000))
        {
            Assert.Equal(20_000, accounts.Bind(5, "Ann").Balance);
            Assert.Null(accounts.BuyIn(5, 1, 25_000)); // above the balance: nothing moves
            Assert.Equal(18_000, accounts.BuyIn(5, 1, 2_000)!.Balance);
            // The recorded stack of 2,600 replaces the 2,000 bought in, so the next start gives
            // 18,000 + 2,600 = 20,600.
            accounts.RecordStacks(1, [(5, 2_600)]); // won a hand, then the process died
        }
        using var again = new Accounts(Db, 20_000);
        Assert.Equal(2_600, again.Recovered);
        Assert.Equal(new Account(5, "Ann", 20_600), again.Get(5));
    }

    [Fact]
    public void Servers_sharing_a_database_recover_only_their_own_tables()
    {
        using var first = new Accounts(Db, 20_000, "a");
        first.Bind(7, null);
        first.BuyIn(7, 1, 1_000);
        using (var second = new Accounts(Db, 20_000, "b"))
        {
            second.BuyIn(7, 1, 500);
            Assert.Equal(0, second.Recovered);
        }
        using var secondAgain = new Accounts(Db, 20_000, "b");
        Assert.Equal(500, secondAgain.Recovered);
        // 20,000 less 1,000 and 500 is 18,500, and the second server's recovery adds its 500 back.
        // The first server's 1,000 stays on its table until CashOut.
        Assert.Equal(19_000, first.Get(7)!.Balance);
        Assert.Equal(1_000 + 19_000, first.CashOut(7, 1, 1_000)!.Balance);
    }
}
