using System.Text.Json;
using Felt.Holdem;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Game;

/// <summary>
/// One table of the lobby: the rules engine, its bots, its watchers and its clock. Everything that
/// touches the table holds <see cref="_gate"/>: requests from connections' receive loops and the
/// room's own loop, which starts hands, lets bots act after their delay and folds for the timer.
/// Events are queued inside the lock, so every recipient sees them in order and numbered without gaps;
/// they leave after it (see <see cref="GameSession.HoldSends"/>).
/// Whatever changes the table from outside the loop wakes the loop after leaving the lock; the
/// table's event callbacks never call back into the table.
/// </summary>
internal sealed partial class TableRoom : ITableEvents, IAsyncDisposable
{
    /// <summary>With nobody seated to play, bots-only hands at a watched table are at least this far apart.</summary>
    private const int WatchedOnlyPauseMs = 250;

    private readonly Lock _gate = new();
    private readonly Lobby _lobby;
    private readonly HoldemSettings _settings;
    private readonly HashSet<GameSession> _watchers = [];
    private readonly HashSet<long> _chosenSitOut = [];
    private readonly SeededRandomSource _botRandom = new((ulong)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
    private readonly Bot _bot;
    private readonly HandHistory _history;
    private readonly Queue<long> _lastPots = new();
    private readonly Queue<long> _handEnds = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ILogger _log;
    private readonly Task _loop;
    private long _event;
    private long _lastHandEnd;
    private long _botActAt = -1;

    /// <summary>When the loop wakes by itself (lobby clock, ms; long.MaxValue: only when woken); under the lock.</summary>
    private long _loopWakesAt = long.MaxValue;
    private long _finalPot;
    private List<(long UserId, long Chips)>? _unrecordedStacks;

    public TableRoom(Lobby lobby, long id, TableSettings table, HoldemSettings settings, string historyFolder, ILogger log)
    {
        _lobby = lobby;
        Id = id;
        Config = table;
        _settings = settings;
        _log = log;
        _bot = new Bot(_botRandom, settings.BotTrials);
        Table = new Table(new TableRules
        {
            Seats = table.Seats,
            SmallBlind = table.SmallBlind,
            BigBlind = table.BigBlind,
            Ante = table.Ante,
            TurnTimeMs = settings.TurnTimeMs,
            TimeBankMs = settings.TimeBankMs,
            AwayHandsBeforeSitOut = settings.AwayHandsBeforeSitOut,
        }, CryptoRandomSource.Shared, this);
        _history = new HandHistory(Path.Combine(historyFolder, HandHistory.FileName(id, table.Name)), id, table.Name, log);
        for (int i = 0; i < table.Bots; i++) SeatBot(i);
        _loop = Task.Run(LoopAsync);
    }

    public long Id { get; }

    public TableSettings Config { get; }

    internal Table Table { get; }

    /// <summary>The default buy-in: 100 big blinds within the table's limits.</summary>
    public long DefaultBuyIn => Math.Clamp(100 * Config.BigBlind, Config.MinBuyIn, Config.MaxBuyIn);

    private long Now => _lobby.Now();

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        lock (_gate)
        {
            _unrecordedStacks = null; // every stack is cashed out below
            // The hand in play is void: every human leaves with the stack it had plus what it put in.
            foreach (Seat s in Table.Seats)
                if (s.Occupied && !s.IsBot && !s.Leaving)
                    _lobby.Accounts.CashOut(s.PlayerId, Id, s.Stack + s.PendingChips + (Table.HandInProgress && s.InHand ? s.Committed : 0));
            _history.Dispose();
        }
        _stop.Dispose();
        _wake.Dispose();
    }

    /// <summary>Lobby entry; called without the room's lock held by the caller.</summary>
    public void WriteLobbyEntry(Utf8JsonWriter w)
    {
        lock (_gate)
        {
            w.WriteStartObject();
            w.WriteNumber("table_id", Id);
            w.WriteString("name", Config.Name);
            w.WriteNumber("seats", Config.Seats);
            w.WriteNumber("taken", Table.Seats.Count(s => s.Occupied && !s.Leaving));
            w.WriteNumber("sb", Config.SmallBlind);
            w.WriteNumber("bb", Config.BigBlind);
            w.WriteNumber("ante", Config.Ante);
            w.WriteNumber("min_buy_in", Config.MinBuyIn);
            w.WriteNumber("max_buy_in", Config.MaxBuyIn);
            w.WriteNumber("avg_pot", _lastPots.Count == 0 ? 0 : _lastPots.Sum() / _lastPots.Count);
            while (_handEnds.Count > 0 && _handEnds.Peek() < Now - 3_600_000) _handEnds.Dequeue();
            w.WriteNumber("hands_per_hour", _handEnds.Count);
            w.WriteNumber("watchers", _watchers.Count(x => Table.SeatOf(x.UserId) is null));
            w.WriteNumber("hand", Table.HandNumber);
            w.WriteEndObject();
        }
    }

    public bool HasFreeSeat
    {
        get
        {
            lock (_gate) return Table.Seats.Any(s => !s.Occupied);
        }
    }

    public bool IsSeated(long userId)
    {
        lock (_gate) return Table.SeatOf(userId) is not null;
    }

    /// <summary>The connection closed: it stops watching, and its seat (if any) goes away.</summary>
    public void Disconnected(GameSession session, long userId)
    {
        lock (_gate)
        {
            if (!_watchers.Remove(session)) return;
            if (Table.SeatOf(userId) is { } seat && _lobby.SessionOf(userId) is null)
            {
                Table.SetAway(seat.Index, true, Now);
                SeatChanged(seat);
            }
        }
        _wake.Release();
    }

    /// <summary>The user bound again on a new connection: it watches, its seat is back, and it gets a snapshot.</summary>
    public void Reconnected(GameSession session)
    {
        lock (_gate)
        {
            if (Table.SeatOf(session.UserId) is not { } seat) return;
            _watchers.Add(session);
            if (seat.Away || (seat.SittingOut && seat.Stack > 0 && !_chosenSitOut.Contains(session.UserId)))
            {
                Table.SetAway(seat.Index, false, Now);
                if (!_chosenSitOut.Contains(session.UserId)) Table.SetSittingOut(seat.Index, false, Now);
                SeatChanged(seat);
            }
            session.Send(Snapshot(session, null));
        }
        _wake.Release();
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            long wait;
            List<(long, long)>? stacks;
            try
            {
                // the hand that ended is written before the next one starts, and outside the lock
                string? hands;
                lock (_gate) hands = _history.TakeUnwritten();
                if (hands is not null) _history.Append(hands);
                using (GameSession.HoldSends())
                {
                    lock (_gate)
                    {
                        long now = Now;
                        wait = Step(now);
                        _loopWakesAt = wait < 0 ? long.MaxValue : now + wait;
                        stacks = _unrecordedStacks;
                        _unrecordedStacks = null;
                    }
                }
                if (stacks is not null) _lobby.Accounts.RecordStacks(Id, stacks);
            }
#pragma warning disable CA1031 // one table's fault must not stop its loop for good
            catch (Exception e)
#pragma warning restore CA1031
            {
                _log.LogError(e, "table {Id}: step failed", Id);
                wait = 1000;
                lock (_gate) _loopWakesAt = Now + wait;
            }
            try
            {
                if (wait == 0) await Task.Yield();
                else await _wake.WaitAsync(wait < 0 ? Timeout.Infinite : (int)Math.Min(wait, int.MaxValue), _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Does what is due now; returns 0 when it did something, else how long to sleep (-1: until woken).</summary>
    private long Step(long now)
    {
        if (!Table.HandInProgress)
        {
            AnnounceHandEndSeats();
            RebuyBots();
            bool humanSeated = Table.Seats.Any(s => s.Occupied && !s.IsBot && !s.Leaving && !s.SittingOut);
            if (!humanSeated && _watchers.Count == 0) return -1;
            if (Table.ReadyCount < 2) return -1;
            long due = _lastHandEnd + (humanSeated ? _settings.HandPauseMs : Math.Max(_settings.HandPauseMs, WatchedOnlyPauseMs));
            if (now < due) return due - now;
            Span<bool> wasOut = stackalloc bool[Table.Seats.Count];
            foreach (Seat s in Table.Seats) wasOut[s.Index] = s.SittingOut;
            bool started = Table.StartHand(now);
            // a hand's start sits out the empty stacks and the seats away too long: everyone hears of it
            foreach (Seat s in Table.Seats)
                if (s.Occupied && s.SittingOut != wasOut[s.Index]) SeatChanged(s);
            return started ? 0 : -1;
        }
        if (Table.ToAct < 0) return -1;
        Seat toAct = Table.Seats[Table.ToAct];
        if (toAct.IsBot)
        {
            if (_botActAt < 0) _botActAt = now + _settings.BotDelayMinMs + _botRandom.Next(_settings.BotDelayMaxMs - _settings.BotDelayMinMs + 1);
            if (now < _botActAt) return _botActAt - now;
            _botActAt = -1;
            BotDecision decision;
            try
            {
                decision = _bot.Decide(Table);
            }
#pragma warning disable CA1031 // a bot that fails checks or folds; it never stalls the table
            catch (Exception e)
#pragma warning restore CA1031
            {
                _log.LogError(e, "table {Id}: bot decision failed", Id);
                decision = new BotDecision(Table.Legal().CanCheck ? PlayerAction.Check : PlayerAction.Fold, 0);
            }
            if (Table.Act(toAct.Index, decision.Action, decision.To, now) is { } refusal)
            {
                _log.LogWarning("table {Id}: bot action {Action} {To} refused ({Refusal}); it checks or folds", Id, decision.Action, decision.To, refusal);
                Table.Act(toAct.Index, Table.Legal().CanCheck ? PlayerAction.Check : PlayerAction.Fold, 0, now);
            }
            return 0;
        }
        Table.Tick(now);
        return Table.HandInProgress && Table.ToAct == toAct.Index ? Math.Max(1, Table.TurnDeadlineMs - now) : 0;
    }

    /// <summary>
    /// After a player's action, under the lock: false when all that is due next is another player's turn
    /// timer and the loop wakes by itself before that deadline anyway (it then sleeps on to it), which spares
    /// most actions a wake-up of the loop.
    /// </summary>
    private bool LoopMustWake() =>
        !(Table.HandInProgress && Table.ToAct >= 0 && !Table.Seats[Table.ToAct].IsBot && _loopWakesAt <= Table.TurnDeadlineMs);

    /// <summary>Under the lock, before chips move onto the table: the last hand's stacks are written first, so they cannot overwrite the new chips later.</summary>
    private void RecordStacksNow()
    {
        if (_unrecordedStacks is { } stacks) _lobby.Accounts.RecordStacks(Id, stacks);
        _unrecordedStacks = null;
    }

    private void SeatBot(int seat)
    {
        long id = _lobby.NextBotId();
        Table.Sit(seat, id, Lobby.BotName(id), true, DefaultBuyIn);
    }

    /// <summary>A bot that lost its stack buys in again between hands.</summary>
    private void RebuyBots()
    {
        foreach (Seat s in Table.Seats)
            if (s.Occupied && s.IsBot && s.Stack == 0)
            {
                Table.AddChips(s.Index, DefaultBuyIn);
                Table.SetSittingOut(s.Index, false, Now);
                SeatChanged(s);
            }
    }

    /// <summary>Sends one event to every watcher (seated players watch too), with the next event number.</summary>
    private void Broadcast(Action<Utf8JsonWriter> members)
    {
        ReadOnlySpan<byte> body = MessageBody.Write(members);
        foreach (GameSession session in _watchers) session.SendBody(body);
    }

    private long NextEvent() => ++_event;
}
