using Microsoft.Data.Sqlite;

namespace Felt.DevServer.Game;

public sealed record Account(long UserId, string Name, long Balance);

/// <summary>
/// Players' chips in SQLite: the balance off the tables and, per table, the chips a player has on it.
/// A buy-in and a cash-out each move chips between the two in one transaction, and the stacks on the
/// tables are written at the end of every hand, so a crash loses at most the hand in play (it is void:
/// at the next start every chip still recorded at a table goes back to its owner's balance).
/// One connection behind a lock: the dev services' load is a few writes a hand. Several game-server
/// processes on one machine may share the file (WAL, immediate write transactions, a busy wait); the
/// table chips are kept per server, so each recovers only what it held.
/// </summary>
public sealed class Accounts : IDisposable
{
    private readonly SqliteConnection _db;
    private readonly long _startingBalance;
    private readonly Lock _lock = new();
    private readonly string _server;

    /// <param name="server">who owns the table chips written here: game-server processes on one machine can share the file, and each recovers only its own.</param>
    public Accounts(string path, long startingBalance, string server = "")
    {
        _startingBalance = startingBalance;
        _server = server;
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Another process may hold the write lock for a moment: wait for it rather than fail.
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 10 }.ToString());
        try
        {
            _db.Open();
            Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;");
            UpgradeTableChips();
            Execute("""
                CREATE TABLE IF NOT EXISTS accounts (user_id INTEGER PRIMARY KEY, name TEXT NOT NULL, balance INTEGER NOT NULL CHECK (balance >= 0));
                CREATE TABLE IF NOT EXISTS table_chips (server TEXT NOT NULL, user_id INTEGER NOT NULL, table_id INTEGER NOT NULL, chips INTEGER NOT NULL CHECK (chips >= 0),
                    PRIMARY KEY (server, user_id, table_id));
                """);
            Recovered = ReturnChipsFromTables();
        }
        catch
        {
            _db.Dispose();
            throw;
        }
    }

    /// <summary>Chips found on tables at start (a crash or a stop mid-session) and given back to balances.</summary>
    public long Recovered { get; }

    public long StartingBalance => _startingBalance;

    /// <summary>The account, created with the starting balance for a new user; a given name replaces the stored one.</summary>
    public Account Bind(long userId, string? name)
    {
        lock (_lock)
        {
            using SqliteTransaction tx = _db.BeginTransaction(deferred: false);
            Account? account = Read(userId, tx);
            if (account is null)
            {
                account = new Account(userId, name ?? $"Player {userId}", _startingBalance);
                Run(tx, "INSERT INTO accounts (user_id, name, balance) VALUES ($u, $n, $b)", ("$u", userId), ("$n", account.Name), ("$b", account.Balance));
            }
            else if (name is not null && name != account.Name)
            {
                account = account with { Name = name };
                Run(tx, "UPDATE accounts SET name = $n WHERE user_id = $u", ("$u", userId), ("$n", name));
            }
            tx.Commit();
            return account;
        }
    }

    public Account? Get(long userId)
    {
        lock (_lock) return Read(userId, null);
    }

    /// <summary>Moves <paramref name="amount"/> from the balance onto a table; null when the balance is short.</summary>
    public Account? BuyIn(long userId, long tableId, long amount)
    {
        lock (_lock)
        {
            using SqliteTransaction tx = _db.BeginTransaction(deferred: false);
            Account? account = Read(userId, tx);
            if (account is null || account.Balance < amount) return null;
            Run(tx, "UPDATE accounts SET balance = balance - $a WHERE user_id = $u", ("$u", userId), ("$a", amount));
            Run(tx, "INSERT INTO table_chips (server, user_id, table_id, chips) VALUES ($s, $u, $t, $a) ON CONFLICT (server, user_id, table_id) DO UPDATE SET chips = chips + $a",
                ("$s", _server), ("$u", userId), ("$t", tableId), ("$a", amount));
            tx.Commit();
            return account with { Balance = account.Balance - amount };
        }
    }

    /// <summary>The player leaves the table with <paramref name="stack"/> chips: they go to the balance, the table's record goes.</summary>
    public Account? CashOut(long userId, long tableId, long stack)
    {
        lock (_lock)
        {
            using SqliteTransaction tx = _db.BeginTransaction(deferred: false);
            Run(tx, "DELETE FROM table_chips WHERE server = $s AND user_id = $u AND table_id = $t", ("$s", _server), ("$u", userId), ("$t", tableId));
            Run(tx, "UPDATE accounts SET balance = balance + $a WHERE user_id = $u", ("$u", userId), ("$a", stack));
            Account? account = Read(userId, tx);
            tx.Commit();
            return account;
        }
    }

    /// <summary>The stacks of a table's players after a hand, in one transaction.</summary>
    public void RecordStacks(long tableId, IReadOnlyList<(long UserId, long Chips)> stacks)
    {
        if (stacks.Count == 0) return;
        lock (_lock)
        {
            using SqliteTransaction tx = _db.BeginTransaction(deferred: false);
            foreach ((long userId, long chips) in stacks)
                Run(tx, "UPDATE table_chips SET chips = $c WHERE server = $s AND user_id = $u AND table_id = $t", ("$s", _server), ("$u", userId), ("$t", tableId), ("$c", chips));
            tx.Commit();
        }
    }

    /// <summary>Tops a balance below <paramref name="below"/> up to the starting balance; null when it is not that low.</summary>
    public Account? Refill(long userId, long below)
    {
        lock (_lock)
        {
            using SqliteTransaction tx = _db.BeginTransaction(deferred: false);
            Account? account = Read(userId, tx);
            if (account is null || account.Balance >= below || account.Balance >= _startingBalance) return null;
            Run(tx, "UPDATE accounts SET balance = $b WHERE user_id = $u", ("$u", userId), ("$b", _startingBalance));
            tx.Commit();
            return account with { Balance = _startingBalance };
        }
    }

    public void Dispose()
    {
        lock (_lock) _db.Dispose();
    }

    /// <summary>A database from before table chips were kept per server: they go back to balances, the table is made anew.</summary>
    private void UpgradeTableChips()
    {
        using SqliteCommand columns = Command(null, "SELECT COUNT(*) FROM pragma_table_info('table_chips') WHERE name = 'server'");
        using SqliteCommand exists = Command(null, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'table_chips'");
        if ((long)exists.ExecuteScalar()! == 0 || (long)columns.ExecuteScalar()! > 0) return;
        using SqliteTransaction tx = _db.BeginTransaction(deferred: false);
        Run(tx, "UPDATE accounts SET balance = balance + (SELECT COALESCE(SUM(chips), 0) FROM table_chips t WHERE t.user_id = accounts.user_id)");
        Run(tx, "DROP TABLE table_chips");
        tx.Commit();
    }

    private long ReturnChipsFromTables()
    {
        lock (_lock)
        {
            using SqliteTransaction tx = _db.BeginTransaction(deferred: false);
            using SqliteCommand sum = Command(tx, "SELECT COALESCE(SUM(chips), 0) FROM table_chips WHERE server = $s", ("$s", _server));
            long total = (long)sum.ExecuteScalar()!;
            Run(tx, "UPDATE accounts SET balance = balance + (SELECT COALESCE(SUM(chips), 0) FROM table_chips t WHERE t.server = $s AND t.user_id = accounts.user_id)", ("$s", _server));
            Run(tx, "DELETE FROM table_chips WHERE server = $s", ("$s", _server));
            tx.Commit();
            return total;
        }
    }

    private Account? Read(long userId, SqliteTransaction? tx)
    {
        using SqliteCommand read = Command(tx, "SELECT name, balance FROM accounts WHERE user_id = $u", ("$u", userId));
        using SqliteDataReader row = read.ExecuteReader();
        return row.Read() ? new Account(userId, row.GetString(0), row.GetInt64(1)) : null;
    }

    private void Execute(string sql)
    {
        using SqliteCommand command = Command(null, sql);
        command.ExecuteNonQuery();
    }

    private void Run(SqliteTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        using SqliteCommand command = Command(tx, sql, parameters);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        SqliteCommand command = _db.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach ((string name, object value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }
}
