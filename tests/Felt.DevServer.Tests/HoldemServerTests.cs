/*
 * Checks the poker tables, the idle limit and the turn timer from the client's side of the JSON
 * protocol. Each class hands its own settings to DevServicesHost, and the test clients connect to
 * the Services it runs. A table test binds a user id first, then sends commands and reads what
 * comes back. Table events and replies share one connection, so the tests read on until the
 * message they want arrives. Chips move between an account, which starts at 20,000, and the stack
 * at a table, and several tests follow that sum.
 */
using System.Text.Json;
using Xunit;

namespace Felt.DevServer.Tests;

/// <summary>The tables over real sockets, with bots that act at once and no pause between hands.</summary>
public class HoldemServerTests() : DevServicesHost(new DevServerSettings
{
    Holdem = new HoldemSettings
    {
        BotDelayMinMs = 0,
        BotDelayMaxMs = 0,
        HandPauseMs = 0,
        TurnTimeMs = 4000,
        TimeBankMs = 0,
        BotTrials = 20,
        Tables =
        [
            new TableSettings { Name = "Bots", Seats = 6, SmallBlind = 10, BigBlind = 20, MinBuyIn = 400, MaxBuyIn = 2000, Bots = 2 },
            new TableSettings { Name = "Empty", Seats = 2, SmallBlind = 10, BigBlind = 20, MinBuyIn = 400, MaxBuyIn = 2000, Bots = 0 },
        ],
    },
})
{
    // Returns a client that is already bound; the caller must dispose it. The bind reply is
    // consumed here, so a test that wants to look at its balance or tables has to do so through
    // the answer callback.
    private async Task<TestGameClient> BoundAsync(long userId, Action<JsonElement>? answer = null)
    {
        TestGameClient client = await TestGameClient.ConnectAsync(Services);
        await client.SendJsonAsync(new { cmd = "bind_user", seq = 1, user_id = userId });
        JsonElement bound = await NextOfAsync(client, "bind_user");
        Assert.True(bound.GetProperty("ok").GetBoolean());
        answer?.Invoke(bound);
        return client;
    }

    // Reads until a message has the wanted cmd and passes the optional test. Messages passed over
    // on the way are lost to the caller, so waits must follow the order in which the server sends.
    // One read may take 20 seconds, and the total is checked after each message that does not
    // match, so a busy table cannot keep the loop going forever.
    private static async Task<JsonElement> NextOfAsync(TestGameClient client, string cmd, Func<JsonElement, bool>? also = null)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            JsonElement message = await client.NextJsonAsync(TimeSpan.FromSeconds(20));
            if (message.GetProperty("cmd").GetString() == cmd && (also is null || also(message))) return message;
            timeout.Token.ThrowIfCancellationRequested();
        }
    }

    [Fact]
    public async Task A_player_sits_plays_hands_against_bots_drops_and_gets_the_seat_back()
    {
        await using (TestGameClient lobbyClient = await BoundAsync(501))
        {
            await lobbyClient.SendJsonAsync(new { cmd = "lobby", seq = 2 });
            JsonElement lobby = await NextOfAsync(lobbyClient, "lobby");
            Assert.Equal(2, lobby.GetProperty("tables").GetArrayLength());
            // The two bots already hold seats at the first table before any player sits down.
            Assert.Equal(2, lobby.GetProperty("tables")[0].GetProperty("taken").GetInt32());
        }

        TestGameClient client = await BoundAsync(502, bound => Assert.Equal(20_000, bound.GetProperty("balance").GetInt64()));
        await client.SendJsonAsync(new { cmd = "sit", seq = 3, table_id = 1, seat = 4, buy_in = 2000 });
        JsonElement sat = await NextOfAsync(client, "sit");
        Assert.True(sat.GetProperty("ok").GetBoolean(), sat.ToString());
        // The buy-in leaves the account as soon as the seat is taken: 20,000 - 2,000 = 18,000.
        Assert.Equal(18_000, sat.GetProperty("balance").GetInt64());

        // play two hands: call or check whenever it is our turn; others' cards never reach us
        int handsEnded = 0;
        // Zero means no event has been seen yet, so the numbering may start anywhere for a player
        // who joins late. From then on each number must be one above the last, which shows that no
        // event was lost or sent twice.
        long lastEvent = 0;
        while (handsEnded < 2)
        {
            JsonElement m = await client.NextJsonAsync(TimeSpan.FromSeconds(20));
            string cmd = m.GetProperty("cmd").GetString()!;
            // Snapshots and act replies are left out of the sequence check, since the event number
            // they may carry is not counted as a new step.
            if (m.TryGetProperty("event", out JsonElement e) && cmd != "snapshot" && cmd != "act")
            {
                if (lastEvent != 0) Assert.Equal(lastEvent + 1, e.GetInt64());
                lastEvent = e.GetInt64();
            }
            // A deal message may come without cards; when it has them, they must be exactly two.
            if (cmd == "deal" && m.TryGetProperty("cards", out JsonElement cards)) Assert.Equal(2, cards.GetArrayLength());
            // The reply repeats the hand number from the turn message. A call amount of 0 means
            // there is nothing to match, so the action is "check" rather than "call".
            if (cmd == "turn" && m.GetProperty("seat").GetInt32() == 4)
                await client.SendJsonAsync(new { cmd = "act", seq = 9, table_id = 1, hand = m.GetProperty("hand").GetInt64(), action = m.GetProperty("call").GetInt64() == 0 ? "check" : "call" });
            if (cmd == "hand_end") handsEnded++;
        }

        // drop mid-hand: the seat is away, and a new connection gets it back with a snapshot
        await NextOfAsync(client, "turn", m => m.GetProperty("seat").GetInt32() == 4);
        // The connection goes while the table is waiting for seat 4, which puts the drop in the
        // middle of a hand.
        await client.DisposeAsync();
        // Binding the same user again is enough: the reply lists table 1 and the snapshot follows
        // without a new "sit" or "watch".
        await using TestGameClient back = await BoundAsync(502, bound => Assert.Equal(1, bound.GetProperty("tables")[0].GetInt32()));
        JsonElement snapshot = await NextOfAsync(back, "snapshot");
        Assert.Equal(4, snapshot.GetProperty("you").GetInt32());
        JsonElement me = snapshot.GetProperty("players").EnumerateArray().Single(p => p.GetProperty("seat").GetInt32() == 4);
        Assert.Equal(502, me.GetProperty("user_id").GetInt64());
        // Players still in the hand must show an empty card list until the showdown. Folded seats
        // are left out of this check.
        foreach (JsonElement other in snapshot.GetProperty("players").EnumerateArray())
            if (other.GetProperty("seat").GetInt32() != 4 && other.GetProperty("state").GetString() != "folded" && snapshot.GetProperty("street").GetString() != "showdown")
                Assert.Equal(0, other.GetProperty("cards").GetArrayLength());

        // the hands are in the table's PHH file, every hole card written, no chip made or lost
        string history = File.ReadAllText(Directory.GetFiles(Settings.Holdem.HandHistoryFolder, "table-1-*.phhs").Single());
        Assert.Contains("[1]\nvariant = \"NT\"\n", history);
        // Both hole cards must be written as a rank and a suit, such as "AsKd".
        Assert.Matches("\"d dh p1 [2-9TJQKA][cdhs][2-9TJQKA][cdhs]\"", history);
        // The lazy middle part pairs the starting stacks with the nearest finishing stacks after
        // them. Equal sums mean that chips only changed hands.
        foreach (System.Text.RegularExpressions.Match hand in System.Text.RegularExpressions.Regex.Matches(history, "starting_stacks = \\[(.*?)\\][\\s\\S]*?finishing_stacks = \\[(.*?)\\]"))
            Assert.Equal(hand.Groups[1].Value.Split(", ").Sum(long.Parse), hand.Groups[2].Value.Split(", ").Sum(long.Parse));

        await back.SendJsonAsync(new { cmd = "leave", seq = 20, table_id = 1 });
        JsonElement left = await NextOfAsync(back, "leave");
        Assert.True(left.GetProperty("ok").GetBoolean(), left.ToString());
        // The stack has changed by an unknown amount during play, so the sum uses the server's own
        // figure: cashing out 2,150 must give a balance of 20,150.
        Assert.Equal(18_000 + left.GetProperty("cashed_out").GetInt64(), left.GetProperty("balance").GetInt64());
    }

    [Fact]
    public async Task A_watcher_sees_no_hole_cards_but_those_a_showdown_turns_up()
    {
        await using TestGameClient watcher = await BoundAsync(551);
        await watcher.SendJsonAsync(new { cmd = "watch", seq = 2, table_id = 1 });
        Assert.True((await NextOfAsync(watcher, "watch")).GetProperty("ok").GetBoolean());
        // Holds the cards turned up at a showdown since the last deal. It is the full list of what
        // a snapshot may reveal to this watcher.
        var shown = new HashSet<string>();
        int deals = 0, snapshots = 0;
        while (deals < 5)
        {
            JsonElement m = await watcher.NextJsonAsync(TimeSpan.FromSeconds(20));
            switch (m.GetProperty("cmd").GetString())
            {
                case "deal":
                    // For a watcher the cards property must be missing altogether, not merely
                    // empty.
                    Assert.False(m.TryGetProperty("cards", out _));
                    deals++;
                    // A new deal makes the earlier showdown void, so its cards must not excuse a
                    // leak in this hand. The snapshot is requested now, but the bots play on
                    // meanwhile and it can show a later point of the hand.
                    shown.Clear();
                    await watcher.SendJsonAsync(new { cmd = "snapshot", seq = 3, table_id = 1 });
                    break;
                case "showdown":
                    foreach (JsonElement show in m.GetProperty("shows").EnumerateArray())
                        foreach (JsonElement card in show.GetProperty("cards").EnumerateArray()) shown.Add(card.GetString()!);
                    break;
                case "snapshot":
                    snapshots++;
                    foreach (JsonElement player in m.GetProperty("players").EnumerateArray())
                        foreach (JsonElement card in player.GetProperty("cards").EnumerateArray()) Assert.Contains(card.GetString()!, shown);
                    break;
            }
        }
        // Without this the test would also pass if no snapshot had ever been answered, as the card
        // check would not have run.
        Assert.True(snapshots > 0);
    }

    // Pairs a raw request with words its error must contain. Raw text allows values of the wrong
    // kind, such as a table_id in quotes or a buy-in of 500.5. Most cases aim at table 2, which
    // has two seats, no bots and buy-ins from 400 to 2000, so one rule at a time is broken.
    public static TheoryData<string, string> BadRequests() => new()
    {
        { """{"cmd":"sit","seq":1,"table_id":99,"buy_in":1000}""", "unknown table" },
        { """{"cmd":"sit","seq":1,"table_id":"1","buy_in":1000}""", "table_id must be a whole number" },
        { """{"cmd":"sit","seq":1,"table_id":2,"buy_in":100}""", "below the table minimum of 400" },
        { """{"cmd":"sit","seq":1,"table_id":2,"buy_in":5000}""", "above the table maximum of 2000" },
        { """{"cmd":"sit","seq":1,"table_id":2,"buy_in":-5}""", "whole, non-negative number" },
        { """{"cmd":"sit","seq":1,"table_id":2,"buy_in":500.5}""", "whole, non-negative number" },
        { """{"cmd":"sit","seq":1,"table_id":2,"seat":7,"buy_in":500}""", "there is no seat 7" },
        { """{"cmd":"act","seq":1,"table_id":2,"action":"call"}""", "you do not sit at this table" },
        { """{"cmd":"add_chips","seq":1,"table_id":2,"amount":100}""", "you do not sit at this table" },
        { """{"cmd":"refill","seq":1}""", "not low enough" },
        { """{"cmd":"chat","seq":1,"table_id":2,"text":"hi"}""", "watch the table first" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_are_refused_with_a_reason_and_change_nothing(string request, string words)
    {
        await using TestGameClient client = await BoundAsync(601);
        await client.SendAsync(request);
        string cmd = JsonDocument.Parse(request).RootElement.GetProperty("cmd").GetString()!;
        JsonElement refused = await NextOfAsync(client, cmd);
        Assert.False(refused.GetProperty("ok").GetBoolean());
        // A refusal carries the cmd and seq of the request, which lets a client tell which of its
        // commands failed.
        Assert.Equal(1, refused.GetProperty("seq").GetInt64());
        Assert.Contains(words, refused.GetProperty("error").GetString());

        await client.SendJsonAsync(new { cmd = "account", seq = 2 });
        // An untouched balance shows that the refused request took no chips on its way to the
        // error.
        Assert.Equal(20_000, (await NextOfAsync(client, "account")).GetProperty("balance").GetInt64());
    }

    [Fact]
    public async Task Sitting_twice_or_at_a_taken_or_full_table_is_refused()
    {
        await using TestGameClient a = await BoundAsync(701);
        await using TestGameClient b = await BoundAsync(702);
        await using TestGameClient c = await BoundAsync(703);
        await a.SendJsonAsync(new { cmd = "sit", seq = 1, table_id = 2, seat = 0, buy_in = 1000 });
        Assert.True((await NextOfAsync(a, "sit")).GetProperty("ok").GetBoolean());
        // Seat 1 is free at this point, so the refusal can only come from the player already
        // sitting here.
        await a.SendJsonAsync(new { cmd = "sit", seq = 2, table_id = 2, seat = 1, buy_in = 1000 });
        Assert.Equal("you already sit at this table", (await NextOfAsync(a, "sit")).GetProperty("error").GetString());
        await b.SendJsonAsync(new { cmd = "sit", seq = 1, table_id = 2, seat = 0, buy_in = 1000 });
        Assert.Equal("the seat is taken", (await NextOfAsync(b, "sit")).GetProperty("error").GetString());
        await b.SendJsonAsync(new { cmd = "sit", seq = 2, table_id = 2 }); // the default buy-in: 100 big blinds
        JsonElement seated = await NextOfAsync(b, "sit");
        // 100 × 20 = 2000, which is also this table's maximum. No seat was named either, and seat
        // 1 was the one left.
        Assert.Equal(2000, seated.GetProperty("stack").GetInt64());
        Assert.Equal(1, seated.GetProperty("seat").GetInt32());
        await c.SendJsonAsync(new { cmd = "sit", seq = 1, table_id = 2, buy_in = 1000 });
        Assert.Equal("the table is full", (await NextOfAsync(c, "sit")).GetProperty("error").GetString());
        // Table 1 has room, so the amount is what fails. 30,000 is above both the table maximum
        // and the player's 20,000, and the error must name the table maximum.
        await c.SendJsonAsync(new { cmd = "sit", seq = 2, table_id = 1, buy_in = 30_000 });
        Assert.Contains("above the table maximum", (await NextOfAsync(c, "sit")).GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_restart_of_the_services_keeps_every_balance()
    {
        await using (TestGameClient client = await BoundAsync(801))
        {
            await client.SendJsonAsync(new { cmd = "sit", seq = 1, table_id = 2, buy_in = 1500 });
            Assert.Equal(18_500, (await NextOfAsync(client, "sit")).GetProperty("balance").GetInt64());
        }
        // The player dropped the connection without sending "leave", so the 1,500 chips have to
        // find their way back to the account without a request.
        await Services.StopAsync();
        await Services.StartAsync(Settings);

        await using TestGameClient again = await BoundAsync(801, bound =>
        {
            Assert.Equal(20_000, bound.GetProperty("balance").GetInt64()); // the stack came back from the table
            // The seat itself does not outlast the restart; the player is bound to no table.
            Assert.Equal(0, bound.GetProperty("tables").GetArrayLength());
        });
    }

    [Fact]
    public async Task A_flood_is_refused_and_the_connection_stays()
    {
        await using TestGameClient client = await BoundAsync(901);
        // The messages go out without a pause and without reading, to get ahead of the rate at
        // which the limit recovers. The loop below then looks through at most 60 answers and stops
        // at the first refusal.
        for (int i = 0; i < 60; i++) await client.SendJsonAsync(new { cmd = "heart_beat" });
        bool refused = false;
        for (int i = 0; i < 60 && !refused; i++)
        {
            JsonElement m = await client.NextJsonAsync();
            refused = m.TryGetProperty("error", out JsonElement e) && e.GetString() == "too many messages";
        }
        Assert.True(refused);
        await Task.Delay(300); // the bucket fills again
        await client.SendJsonAsync(new { cmd = "account", seq = 5 });
        Assert.True((await NextOfAsync(client, "account")).GetProperty("ok").GetBoolean());
    }
}

/// <summary>
/// The idle limit is 1000 ms. Six rounds of at least 300 ms take 1800 ms or more, which is past the
/// limit for the silent connection, while the pauses of the other one stay well below it. Neither
/// client binds a user, so heartbeats alone must be enough to stay connected.
/// </summary>
public class IdleConnectionTests() : DevServicesHost(new DevServerSettings { GameIdleTimeoutMs = 1000 })
{
    [Fact]
    public async Task A_connection_that_sends_nothing_is_closed_and_heartbeats_keep_one_open()
    {
        await using TestGameClient silent = await TestGameClient.ConnectAsync(Services);
        await using TestGameClient alive = await TestGameClient.ConnectAsync(Services);
        for (int i = 0; i < 6; i++)
        {
            await alive.SendJsonAsync(new { cmd = "heart_beat" });
            Assert.Equal("heart_beat", (await alive.NextJsonAsync()).GetProperty("cmd").GetString());
            await Task.Delay(300);
        }
        Assert.True(await silent.IsClosedByServerAsync());
        await alive.SendJsonAsync(new { cmd = "heart_beat" });
        Assert.Equal("heart_beat", (await alive.NextJsonAsync()).GetProperty("cmd").GetString());
    }
}

/// <summary>
/// Uses short times so that a turn runs out quickly: 200 ms for the turn and then 100 ms from the
/// time bank. Table 1 seats one player with two bots; table 2 is for two players and has no bots,
/// so nobody acts there except the test or the timer.
/// </summary>
public class TurnTimerTests() : DevServicesHost(new DevServerSettings
{
    Holdem = new HoldemSettings
    {
        BotDelayMinMs = 0,
        BotDelayMaxMs = 0,
        HandPauseMs = 0,
        TurnTimeMs = 200,
        TimeBankMs = 100,
        BotTrials = 10,
        Tables =
        [
            new TableSettings { Name = "Timer", Seats = 3, SmallBlind = 10, BigBlind = 20, MinBuyIn = 400, MaxBuyIn = 2000, Bots = 2 },
            new TableSettings { Name = "Heads-up", Seats = 2, SmallBlind = 10, BigBlind = 20, MinBuyIn = 400, MaxBuyIn = 2000, Bots = 0 },
        ],
    },
})
{
    [Fact]
    public async Task After_one_player_acts_the_next_players_timer_still_runs_out()
    {
        await using TestGameClient first = await TestGameClient.ConnectAsync(Services);
        await using TestGameClient second = await TestGameClient.ConnectAsync(Services);
        await first.SendJsonAsync(new { cmd = "bind_user", seq = 1, user_id = 1101 });
        await second.SendJsonAsync(new { cmd = "bind_user", seq = 1, user_id = 1102 });
        await first.SendJsonAsync(new { cmd = "sit", seq = 2, table_id = 2, seat = 0 });
        await second.SendJsonAsync(new { cmd = "sit", seq = 2, table_id = 2, seat = 1 });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Null until the first turn arrives, then the seat that is left to time out. With two
        // seats, 1 - seat names the other one: 0 gives 1 and 1 gives 0.
        int? waiting = null;
        long actedAt = 0;
        while (true)
        {
            // the first turn is answered at once, the one after it never
            JsonElement m = await first.NextJsonAsync(TimeSpan.FromSeconds(10));
            string cmd = m.GetProperty("cmd").GetString()!;
            if (cmd == "turn" && waiting is null)
            {
                int seat = m.GetProperty("seat").GetInt32();
                waiting = 1 - seat;
                actedAt = clock.ElapsedMilliseconds;
                // The first client's connection shows the turns of both seats, but the action must
                // go out on the connection of the player whose turn it is.
                await (seat == 0 ? first : second).SendJsonAsync(new { cmd = "act", table_id = 2, action = m.GetProperty("call").GetInt64() == 0 ? "check" : "call" });
            }
            else if (cmd == "action" && waiting is { } late && m.GetProperty("seat").GetInt32() == late)
            {
                // The flag marks an action taken by the server for the player, so it proves that
                // the timer was started again after the first action.
                Assert.True(m.GetProperty("auto").GetBoolean());
                // The turn time and the bank (300 ms), measured from the turn's arrival, which a loaded machine may delay.
                Assert.InRange(clock.ElapsedMilliseconds - actedAt, 150, 5000);
                break;
            }
        }
    }

    [Fact]
    public async Task A_player_who_lets_the_time_run_out_is_checked_or_folded_with_its_time_bank_spent()
    {
        await using TestGameClient client = await TestGameClient.ConnectAsync(Services);
        await client.SendJsonAsync(new { cmd = "bind_user", seq = 1, user_id = 1001 });
        await client.SendJsonAsync(new { cmd = "sit", seq = 2, table_id = 1, seat = 2 });
        var started = System.Diagnostics.Stopwatch.StartNew();
        long? turnAt = null;
        while (true)
        {
            JsonElement m = await client.NextJsonAsync(TimeSpan.FromSeconds(10));
            string cmd = m.GetProperty("cmd").GetString()!;
            if (cmd == "turn" && m.GetProperty("seat").GetInt32() == 2)
            {
                // The announced deadline covers the turn time alone; the 100 ms of the bank are
                // not in it.
                Assert.Equal(200, m.GetProperty("deadline_ms").GetInt64());
                turnAt = started.ElapsedMilliseconds;
            }
            if (cmd == "action" && m.GetProperty("seat").GetInt32() == 2 && turnAt is { } at)
            {
                Assert.True(m.GetProperty("auto").GetBoolean());
                // Which of the two it is depends on whether there is a bet to match, so both are
                // accepted; a timeout must never put in more chips by calling or raising.
                Assert.Contains(m.GetProperty("action").GetString(), new[] { "check", "fold" });
                // The turn time and the bank (300 ms), measured from the turn's arrival, which a loaded machine may
                // delay; the snapshot below shows the bank spent.
                Assert.InRange(started.ElapsedMilliseconds - at, 150, 5000);
                break;
            }
        }
        await client.SendJsonAsync(new { cmd = "snapshot", seq = 3, table_id = 1 });
        JsonElement snapshot;
        // Play goes on after the timeout, so table events can arrive ahead of the requested
        // snapshot and are passed over.
        do snapshot = await client.NextJsonAsync(); while (snapshot.GetProperty("cmd").GetString() != "snapshot");
        JsonElement me = snapshot.GetProperty("players").EnumerateArray().Single(p => p.GetProperty("seat").GetInt32() == 2);
        Assert.True(me.GetProperty("time_bank_ms").GetInt64() < 100); // spent; a tenth comes back per hand
    }
}
