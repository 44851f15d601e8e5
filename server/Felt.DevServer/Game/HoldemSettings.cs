namespace Felt.DevServer;

/// <summary>
/// The hold'em tables of the dev game server. Times are milliseconds; a delay of 0 makes bots act and
/// hands follow at once (tests). Relative paths are under the services' data folder.
/// </summary>
public sealed record HoldemSettings
{
    public int BotDelayMinMs { get; init; } = 500;
    public int BotDelayMaxMs { get; init; } = 2500;

    /// <summary>Pause between the end of a hand and the next.</summary>
    public int HandPauseMs { get; init; } = 3000;

    public int TurnTimeMs { get; init; } = 15_000;
    public int TimeBankMs { get; init; } = 10_000;

    /// <summary>Hands an away (disconnected) seat checks or folds before it sits out.</summary>
    public int AwayHandsBeforeSitOut { get; init; } = 3;

    /// <summary>A new account's chips, and what a refill tops a low balance up to.</summary>
    public long StartingBalance { get; init; } = 20_000;

    /// <summary>The accounts database (SQLite).</summary>
    public string DatabasePath { get; init; } = "holdem.db";

    /// <summary>Folder of the hand histories, one PHH file per table.</summary>
    public string HandHistoryFolder { get; init; } = "hands";

    /// <summary>
    /// Names this game server in the accounts database. Game-server processes on one machine may share
    /// one database file; each needs its own id, since at start a server gives back to their owners the
    /// chips it (and only it) left on tables.
    /// </summary>
    public string ServerId { get; init; } = "";

    /// <summary>Monte Carlo completions per bot decision.</summary>
    public int BotTrials { get; init; } = 400;

    public IReadOnlyList<TableSettings> Tables { get; init; } =
    [
        new() { Name = "Bronze", Seats = 6, SmallBlind = 10, BigBlind = 20, MinBuyIn = 400, MaxBuyIn = 2000, Bots = 4 },
        new() { Name = "Bronze Nine", Seats = 9, SmallBlind = 10, BigBlind = 20, MinBuyIn = 400, MaxBuyIn = 2000, Bots = 6 },
        new() { Name = "Silver", Seats = 6, SmallBlind = 25, BigBlind = 50, MinBuyIn = 1000, MaxBuyIn = 5000, Bots = 5 },
        new() { Name = "Silver Nine", Seats = 9, SmallBlind = 25, BigBlind = 50, Ante = 5, MinBuyIn = 1000, MaxBuyIn = 5000, Bots = 7 },
        new() { Name = "Gold", Seats = 6, SmallBlind = 50, BigBlind = 100, MinBuyIn = 2000, MaxBuyIn = 10000, Bots = 3 },
        new() { Name = "High Roller", Seats = 6, SmallBlind = 100, BigBlind = 200, Ante = 25, MinBuyIn = 4000, MaxBuyIn = 20000, Bots = 4 },
    ];

    public void Validate()
    {
        if (BotDelayMinMs < 0 || BotDelayMaxMs < BotDelayMinMs)
            throw new ArgumentException($"Holdem.BotDelayMinMs {BotDelayMinMs} and BotDelayMaxMs {BotDelayMaxMs}: 0 <= min <= max");
        if (HandPauseMs < 0 || TurnTimeMs < 0 || TimeBankMs < 0 || AwayHandsBeforeSitOut < 0)
            throw new ArgumentException("Holdem.HandPauseMs, TurnTimeMs, TimeBankMs and AwayHandsBeforeSitOut are not negative");
        if (StartingBalance < 0) throw new ArgumentException("Holdem.StartingBalance is not negative");
        if (string.IsNullOrWhiteSpace(DatabasePath)) throw new ArgumentException("Holdem.DatabasePath is empty");
        ArgumentNullException.ThrowIfNull(ServerId);
        if (string.IsNullOrWhiteSpace(HandHistoryFolder)) throw new ArgumentException("Holdem.HandHistoryFolder is empty");
        if (BotTrials is < 1 or > 100_000) throw new ArgumentException($"Holdem.BotTrials {BotTrials} must be from 1 to 100000");
        ArgumentNullException.ThrowIfNull(Tables);
        foreach (TableSettings table in Tables) table.Validate();
    }
}

/// <summary>One table of the lobby.</summary>
public sealed record TableSettings
{
    public string Name { get; init; } = "Table";
    public int Seats { get; init; } = 6;
    public long SmallBlind { get; init; } = 10;
    public long BigBlind { get; init; } = 20;
    public long Ante { get; init; }
    public long MinBuyIn { get; init; } = 400;
    public long MaxBuyIn { get; init; } = 2000;

    /// <summary>Seats the bots fill; the rest stay free for players.</summary>
    public int Bots { get; init; }

    public void Validate()
    {
        string where = $"Holdem table '{Name}'";
        if (string.IsNullOrWhiteSpace(Name)) throw new ArgumentException("a Holdem table needs a name");
        if (Seats is < 2 or > 9) throw new ArgumentException($"{where}: 2 to 9 seats, not {Seats}");
        if (SmallBlind < 1 || BigBlind < SmallBlind) throw new ArgumentException($"{where}: blinds {SmallBlind}/{BigBlind} need 1 <= small <= big");
        if (Ante < 0 || Ante > BigBlind) throw new ArgumentException($"{where}: the ante {Ante} is from 0 to the big blind");
        if (MinBuyIn < BigBlind || MaxBuyIn < MinBuyIn) throw new ArgumentException($"{where}: buy-in {MinBuyIn}..{MaxBuyIn} needs big blind <= min <= max");
        if (Bots < 0 || Bots >= Seats) throw new ArgumentException($"{where}: {Bots} bots must leave a seat free of {Seats}");
    }
}
