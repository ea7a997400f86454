/*
 * Runs one scenario against several tables: a player places a winning bet, goes away, and the draw
 * must still pay. Cases describes each table with a fixed draw and ready-made messages, and
 * Departures pairs each of them with each way of leaving. The main test then checks the balance,
 * the login answer and the round log. A second test makes sure that a stake follows its player and
 * not the connection. Network steps are awaited through the simulator's log or state before the
 * manual clock moves, so that the order of leaving and drawing is certain.
 */
using System.Text.Json.Nodes;
using Velmora.Sim.History;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

/// <summary>
/// A stake the table accepted stays in play when the player leaves the table or the connection drops:
/// the draw settles it as if the player had stayed, and the next login shows the balance and the round.
/// </summary>
public class StakeAfterLeaveTests
{
    private const double Start = 100_000;

    /// <summary>One table: how to make it with a known draw, how a player joins, bets (a winning slip) and leaves, and what the draw pays.</summary>
    public sealed record TableCase(
        Func<SimTable> Make,
        Func<string, string> Join,
        Func<string, string> Bet,
        Func<string, string> Leave,
        double SecondsToDraw,
        string Result,
        string Game,
        int Staked,
        double Paid);

    /// <summary>
    /// rest is put in before the closing brace, so it must be empty or begin with a comma.
    /// </summary>
    private static string Msg(string msg, string key, string rest = "") =>
        $"{{\"msg\":\"{msg}\",\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"Desktop\",\"soft\":\"s\"{rest}}}";

    /// <summary>
    /// Carries its own total_bet, equal to the amount because only one number is bet on. 10 on the
    /// drawn number returns 360.
    /// </summary>
    private static string Straight(int number, int amount)
    {
        var a = new int[37];
        a[number] = amount;
        return ",\"bet_no\":[" + string.Join(',', a) + "],\"total_bet\":" + amount;
    }

    /// <summary>
    /// Covers the two tables that share RacetrackRouletteTable and differ only in message names and
    /// game. The countdown is set on the table itself after it is made, so that the draw comes at
    /// 30 seconds as in the other cases.
    /// </summary>
    private static TableCase Racetrack(Func<RacetrackRouletteTable> make, RacetrackTableSpec spec, string game) => new(
        () =>
        {
            var t = make();
            t.NextNumber = 17;
            t.Remaining = 30;
            return t;
        },
        k => Msg(spec.Join, k),
        k => Msg(spec.ConfirmBet, k, Straight(17, 10)),
        k => Msg(spec.Leave, k),
        30, spec.Result, game, 10, 360);

    private static readonly Dictionary<string, TableCase> Cases = new()
    {
        ["roulette timer"] = new(
            () => new RouletteTimerTable(new RouletteTimerTableOptions { StartAt = 30 }) { NextNumber = 17 },
            k => Msg(RouletteTimerTable.Join, k),
            k => Msg(RouletteTimerTable.TimedBet, k, Straight(17, 10)),
            k => Msg(RouletteTimerTable.Leave, k),
            30, RouletteTimerTable.Result, SimRoundLog.RouletteTimer, 10, 360),
        ["tomsek"] = Racetrack(() => new TomsekTable(1), TomsekTable.Tomsek, SimRoundLog.Tomsek),
        ["pavrel"] = Racetrack(() => new PavrelTable(1), PavrelTable.Pavrel, SimRoundLog.Pavrel),
        ["holvane"] = new(
            () => new HolvaneTable(new HolvaneTableOptions { StartAt = 30, Seed = 2 }) { NextNumber = 347 },
            k => Msg(HolvaneTable.Join, k),
            k => Msg(HolvaneTable.Bet, k, ",\"single_bet_array\":[],\"double_bet_array\":[],\"triple_bet_array\":[{\"value\":\"347\",\"chips_value\":10}],\"total_bet\":10"),
            k => Msg(HolvaneTable.Leave, k),
            30, HolvaneTable.Result, SimRoundLog.Holvane, 10, 9000),
        ["andar bahar"] = new(
            () => new AndarBaharTable(new AndarBaharTableOptions { StartAt = 30, Seed = 2 }) { Joker = "diamond_7", NextDeal = ["club_1", "heart_7"] },
            k => Msg(AndarBaharTable.Join, k),
            k => Msg(AndarBaharTable.Bets, k, ",\"total_bet\":\"10\",\"dealer_bet\":\"10\",\"player_bet\":\"0\""),
            k => Msg(AndarBaharTable.Leave, k),
            30, AndarBaharTable.Result, SimRoundLog.AndarBahar, 10, 20),
        ["pellax"] = new(
            () => new PellaxTable(new PellaxTableOptions { StartAt = 30, Seed = 2 }) { NextNumber = 3, NextMultiplier = 2 },
            k => Msg(PellaxTable.Join, k),
            k => Msg(PellaxTable.Bet, k, ",\"total_bet\":10,\"user_bet_array\":[0,0,0,10,0,0,0,0,0,0]"),
            k => Msg(PellaxTable.Leave, k),
            30, PellaxTable.WinNo, SimRoundLog.Pellax, 10, 180),
    };

    public enum Departure
    {
        /// <summary>Leaves for the lobby, is there at the draw, logs out, logs in again.</summary>
        Leave,

        /// <summary>The connection drops before the draw; logs in again after it.</summary>
        Drop,

        /// <summary>The connection drops; logs in again and joins the table before the draw.</summary>
        DropAndComeBack,
    }

    /// <summary>
    /// Six tables with three departures make 18 runs. Only the table's name is passed on, and the
    /// test looks up its case by that name, which keeps the test titles readable.
    /// </summary>
    public static TheoryData<string, Departure> Departures()
    {
        var data = new TheoryData<string, Departure>();
        foreach (var name in Cases.Keys)
        {
            foreach (var how in Enum.GetValues<Departure>())
            {
                data.Add(name, how);
            }
        }

        return data;
    }

    /// <summary>
    /// The point at which the clock moves depends on the departure: before the logout for Leave,
    /// between drop and new login for Drop, and after rejoining for DropAndComeBack. In all three
    /// the money must come out the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Departures))]
    public async Task AnAcceptedStakeIsSettledAtTheDrawAfterTheSeatIsGone(string table, Departure how)
    {
        var dropped = how != Departure.Leave;
        var t = Cases[table];
        var clock = new ManualSimClock();
        await using var sim = Sim.Start(clock: clock);
        sim.AddTable(t.Make());

        var c = await SimTestClient.ConnectAsync(sim);
        int id;
        // Leaving this block closes the socket. For the two drop cases that is the drop itself, as
        // no logout was sent.
        await using (c)
        {
            await c.LoginAsync();
            await c.SendAsync(t.Join(c.Key));
            await c.SendAsync(t.Bet(c.Key));
            await ReadUntilAsync(c, SimTable.BetAccepted);
            Assert.Equal(Start - t.Staked, sim.GetBalance("demo"));
            // Taken while the player is still connected, since the log lines awaited below carry
            // this number and the connection can no longer be looked up by name after the drop.
            id = sim.ConnectionOf("demo")!.Id;

            if (!dropped)
            {
                // back in the lobby, still logged in, when the draw comes
                await c.SendAsync(t.Leave(c.Key));
                // The draw must not come before the table has taken the player out, or the test
                // would only show a normal win.
                await WaitUntilAsync(() => sim.Log.Any(l => l.StartsWith($"#{id} left", StringComparison.Ordinal)));
                clock.Advance(t.SecondsToDraw, 0.5);
                Assert.Equal(Start - t.Staked + t.Paid, sim.GetBalance("demo"));
                await c.SendAsync(c.Logout());
            }
        }

        if (dropped)
        {
            // the note comes under the lock that also tells the tables, so they know of the drop before the draw
            await WaitUntilAsync(() => sim.Log.Contains($"#{id} demo logged out (connection closed)"));
        }

        // The old login has to be gone before the same user logs in again.
        await WaitUntilAsync(() => sim.ConnectionOf("demo") is null);
        if (how == Departure.Drop)
        {
            clock.Advance(t.SecondsToDraw, 0.5);
        }

        await using var again = await SimTestClient.ConnectAsync(sim);
        var login = await again.LoginAsync();
        Assert.Equal("user_login_accepted", (string?)login["msg"]);
        if (how == Departure.DropAndComeBack)
        {
            // back at the table before the draw: the round goes on as if the player had stayed
            Assert.Equal(Start - t.Staked, (double)login["coin_balance"]!);
            await again.SendAsync(t.Join(again.Key));
            // Looks for the number of the new connection, since the old one left its own seated
            // line in the log. Moving the clock earlier could draw before the player is back to
            // receive the result.
            await WaitUntilAsync(() => sim.Log.Any(l => l.StartsWith($"#{sim.ConnectionOf("demo")?.Id} seated", StringComparison.Ordinal)));
            clock.Advance(t.SecondsToDraw, 0.5);
            var result = await ReadUntilAsync(again, t.Result);
            Assert.Equal((t.Paid, Start - t.Staked + t.Paid), ((double)result["winning_money"]!, (double)result["total_money"]!));
        }
        else
        {
            Assert.Equal(Start - t.Staked + t.Paid, (double)login["coin_balance"]!);
        }

        // Exactly one entry shows that the round was neither lost nor recorded twice.
        var round = Assert.Single(sim.Rounds().Last(t.Game, "demo", 10));
        Assert.Equal((t.Staked, t.Paid), (round.TotalBet, round.WinningMoney));
    }

    /// <summary>
    /// Both players bet on 17 over one connection. demo's 10 must return 360 to demo, and ana's 20
    /// must return 720 to ana, leaving 500 - 20 + 720 = 1200; a table that tied stakes to the
    /// connection would mix or lose them.
    /// </summary>
    [Fact]
    public async Task AStakeLeftBehindIsSettledOnceAndToItsPlayerWhenTheConnectionLogsInSomeoneElse()
    {
        var clock = new ManualSimClock();
        var settings = SimSettings.ForTests();
        settings.Users.Add(new SimUser { UserName = "ana", Password = "pw", Balance = 500 });
        await using var sim = Sim.Start(settings, clock);
        var table = new RouletteTimerTable(new RouletteTimerTableOptions { StartAt = 30 }) { NextNumber = 17 };
        sim.AddTable(table);

        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        await c.SendAsync(Msg(RouletteTimerTable.Join, c.Key));
        await c.SendAsync(Msg(RouletteTimerTable.TimedBet, c.Key, Straight(17, 10)));
        await ReadUntilAsync(c, SimTable.BetAccepted);

        // the same connection, another player: the seat's stake is still demo's
        await c.SendAsync(c.Logout());
        Assert.Equal("user_login_accepted", (string?)(await c.LoginAsync("ana", "pw"))["msg"]);
        await c.SendAsync(Msg(RouletteTimerTable.Join, c.Key));
        await c.SendAsync(Msg(RouletteTimerTable.TimedBet, c.Key, Straight(17, 20)));
        await ReadUntilAsync(c, SimTable.BetAccepted);

        clock.Advance(30, 0.5);
        var result = await ReadUntilAsync(c, RouletteTimerTable.Result);
        // The result sent on the connection shows ana's win only, although demo's stake is paid in
        // the same draw.
        Assert.Equal((720.0, 500 - 20 + 720.0), ((double)result["winning_money"]!, (double)result["total_money"]!));
        Assert.Equal(Start - 10 + 360, sim.GetBalance("demo"));
        Assert.Equal(500 - 20 + 720, sim.GetBalance("ana"));

        // the next round owes nobody anything more
        clock.Advance(75, 0.5);
        Assert.Equal(Start - 10 + 360, sim.GetBalance("demo"));
        Assert.Single(sim.Rounds().Last(SimRoundLog.RouletteTimer, "demo", 10));
        Assert.Single(sim.Rounds().Last(SimRoundLog.RouletteTimer, "ana", 10));
    }

    /// <summary>
    /// Skips other messages, such as timer updates, that come before the wanted one. It has no
    /// limit of its own: each read allows Timeout, so it fails once the simulator goes quiet or
    /// closes.
    /// </summary>
    private static async Task<JsonObject> ReadUntilAsync(SimTestClient c, string msg)
    {
        while (true)
        {
            var m = await c.ReadMessageAsync();
            if ((string?)m["msg"] == msg)
            {
                return m;
            }
        }
    }

    /// <summary>
    /// Polls in real time, because these changes follow from network traffic and not from the
    /// manual clock. The condition should only look at state, as it may be called many times.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(waited.Elapsed < SimTestClient.Timeout, "the simulator did not get there in time");
            await Task.Delay(5);
        }
    }
}
