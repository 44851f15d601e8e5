using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Game;

/// <summary>
/// The hold'em side of the game server: the accounts, the tables and which connection each user is
/// on now (the latest "bind_user" wins). Owned by one <see cref="GameServer"/>; a restart of the game
/// server builds a new lobby on the same database.
/// </summary>
internal sealed class Lobby : IAsyncDisposable
{
    /// <summary>A refill is granted below this balance.</summary>
    public const long RefillBelow = 1000;

    private static readonly string[] BotNames =
        ["Mika", "Juno", "Otto", "Lena", "Rafa", "Ines", "Bodhi", "Kai", "Nora", "Sami", "Tova", "Eli", "Wren", "Ada", "Milo", "Zora", "Finn", "Iris"];

    private readonly ConcurrentDictionary<long, GameSession> _sessions = new();
    private readonly Func<long> _now;
    private readonly ILogger _log;
    private long _lastBotId;

    /// <param name="server">this game server's id in the database, the owner of the table chips it records.</param>
    public Lobby(HoldemSettings settings, string databasePath, string historyFolder, string server, Func<long> now, ILogger log)
    {
        Settings = settings;
        _now = now;
        _log = log;
        Accounts = new Accounts(databasePath, settings.StartingBalance, server);
        if (Accounts.Recovered > 0) log.LogWarning("holdem: {Chips} chips left on tables by the last run went back to their owners' balances", Accounts.Recovered);
        Directory.CreateDirectory(historyFolder);
        var rooms = new List<TableRoom>();
        try
        {
            for (int i = 0; i < settings.Tables.Count; i++) rooms.Add(new TableRoom(this, i + 1, settings.Tables[i], settings, historyFolder, log));
        }
        catch
        {
            foreach (TableRoom room in rooms) room.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Accounts.Dispose();
            throw;
        }
        Rooms = rooms;
    }

    public HoldemSettings Settings { get; }

    public Accounts Accounts { get; }

    public IReadOnlyList<TableRoom> Rooms { get; }

    public long Now() => _now();

    public long NextBotId() => Interlocked.Decrement(ref _lastBotId);

    public static string BotName(long botId) => BotNames[(int)((-botId - 1) % BotNames.Length)] + (-botId > BotNames.Length ? " " + ((-botId - 1) / BotNames.Length + 1) : "");

    public TableRoom? Room(long tableId) => tableId >= 1 && tableId <= Rooms.Count ? Rooms[(int)tableId - 1] : null;

    public GameSession? SessionOf(long userId) => _sessions.TryGetValue(userId, out GameSession? s) ? s : null;

    /// <summary>The connection is now the user's: the account is read (or made), its seats come back with snapshots after the answer.</summary>
    public (Account Account, List<long> Tables) Bind(GameSession session, long userId, string? name)
    {
        Account account = Accounts.Bind(userId, name);
        _sessions[userId] = session;
        var tables = new List<long>();
        foreach (TableRoom room in Rooms)
            if (room.IsSeated(userId)) tables.Add(room.Id);
        return (account, tables);
    }

    /// <summary>After the bind answer went out: snapshots of the user's tables, and its away seats back.</summary>
    public void Rejoin(GameSession session, List<long> tables)
    {
        foreach (long id in tables) Room(id)?.Reconnected(session);
    }

    /// <summary>The connection closed, or was bound to another user: it no longer speaks for <paramref name="userId"/>.</summary>
    public void Closed(GameSession session, long userId)
    {
        if (userId != 0) _sessions.TryRemove(new KeyValuePair<long, GameSession>(userId, session));
        foreach (TableRoom room in Rooms) room.Disconnected(session, userId);
    }

    /// <summary>An unrequested "account" message to the user's connection after its balance changed.</summary>
    public void PushAccount(long userId)
    {
        if (SessionOf(userId) is { } session && Accounts.Get(userId) is { } account) session.Send(AccountMessage(null, account));
    }

    public static string AccountMessage(long? seq, Account account) => GameMessages.Answer("account", seq, w =>
    {
        w.WriteNumber("user_id", account.UserId);
        w.WriteString("name", account.Name);
        w.WriteNumber("balance", account.Balance);
    });

    public string LobbyAnswer(long? seq) => GameMessages.Answer("lobby", seq, w =>
    {
        w.WriteStartArray("tables");
        foreach (TableRoom room in Rooms) room.WriteLobbyEntry(w);
        w.WriteEndArray();
    });

    /// <summary>The table for a quick seat: with a free seat and not sat at already, the highest stakes whose default buy-in is a quarter of the balance at most (else any it can afford).</summary>
    public (TableRoom Room, long BuyIn)? QuickSeat(long userId)
    {
        Account? account = Accounts.Get(userId);
        if (account is null) return null;
        TableRoom? best = null;
        foreach (TableRoom room in Rooms)
        {
            if (room.Config.MinBuyIn > account.Balance || !room.HasFreeSeat || room.IsSeated(userId)) continue;
            // a default buy-in of at most a quarter of the balance is comfortable; among those, the higher stakes
            bool fits = room.DefaultBuyIn * 4 <= account.Balance;
            bool bestFits = best is not null && best.DefaultBuyIn * 4 <= account.Balance;
            if (best is null || (fits && !bestFits) || (fits == bestFits && room.Config.BigBlind > best.Config.BigBlind)) best = room;
        }
        return best is null ? null : (best, Math.Min(best.DefaultBuyIn, account.Balance));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (TableRoom room in Rooms) await room.DisposeAsync().ConfigureAwait(false);
        Accounts.Dispose();
        _log.LogDebug("holdem: lobby closed");
    }
}
