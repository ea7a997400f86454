using System.Globalization;
using Velmora.Client.Games.Roulette;
using Velmora.Client.Json;
using Velmora.Engine;

namespace Velmora.Client.Tests.RouletteVariants;

/// <summary>
/// The three countdown games once a round went out: its stake is the server's, never refunded, shown
/// again or sent twice, and a slip the server never accepted is told to the player at the settlement.
/// </summary>
[Collection("engine")]
public sealed class SentRoundTests : VariantWorldTest
{
    public static TheoryData<string> Games => ["RouletteTimer", "Tomsek", "Pavrel"];

    public static TheoryData<string, bool> GamesAndAcceptance()
    {
        var data = new TheoryData<string, bool>();
        foreach (var game in new[] { "RouletteTimer", "Tomsek", "Pavrel" })
        {
            data.Add(game, true);
            data.Add(game, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void ARoundWhoseResultNeverCameStaysWithTheServer(string game)
    {
        var g = Load(game, 1000);
        Arrive(Timer(g.CurrentTimeMsg, 20));
        g.Board.CurrentChip = 10;
        g.Board.PlaceNumber(5);
        g.Track?.PlaceNeighbour(33);
        var stake = g.Board.Stake;
        StepUntil(() => !g.Open(), "the send", 0.05f);

        var first = Assert.Single(g.Slips());
        Assert.Equal(stake, first.TotalBet);
        if (g.Track is { } track)
        {
            // the message carries wheel order; the board stays in board order
            Assert.Equal(10, ((IRacetrackSlip)first).NeighbourNumbers[0]);
            Assert.Equal(10, track.Neighbour(33));
        }

        // the stake is the server's: clear and repeat change nothing while the round is out
        g.Clear();
        g.Repeat();
        Assert.Equal(stake, g.Board.Stake);
        Assert.Equal(1000 - stake, g.Board.Balance);

        // no result: the next cycle opens with an empty board and the stake still off the balance
        StepUntil(g.Open, "the next opening", 0.05f);
        World.Step(0.05f);
        Assert.Equal(0, g.Board.Stake);
        Assert.Equal(1000 - stake, g.Board.Balance);
        Assert.Equal(string.Empty, g.NumberLabel(5));
        Assert.Equal((1000 - stake).ToString("F2", CultureInfo.InvariantCulture), g.BalanceLabel());
        g.Clear();
        Assert.Equal(1000 - stake, g.Board.Balance);

        // nothing of it goes out again
        StepUntil(() => !g.Open(), "the second send", 0.05f);
        var second = g.Slips()[^1];
        Assert.Equal(2, g.Slips().Count);
        Assert.Equal(0, second.TotalBet);
        Assert.All(second.BetNumbers, a => Assert.Equal(0, a));
        if (second is IRacetrackSlip wire)
        {
            Assert.All(wire.NeighbourNumbers, a => Assert.Equal(0, a));
        }

        // the reconnect answer's balance settles what the server held
        Arrive(Timer(g.ReconnectAnswer, 5).Replace("\"total_money\":0", "\"total_money\":1234", StringComparison.Ordinal));
        World.Step(0.05f);
        Assert.Equal(1234, g.Board.Balance);
        Assert.Equal("1234.00", g.BalanceLabel());
    }

    [Theory]
    [MemberData(nameof(GamesAndAcceptance))]
    public void AResultWithoutAnAcceptanceTellsThePlayer(string game, bool accepted)
    {
        var g = Load(game, 1000);
        Arrive(Timer(g.CurrentTimeMsg, 20));
        g.Board.CurrentChip = 10;
        g.Board.PlaceNumber(17);
        StepUntil(() => !g.Open(), "the send", 0.05f);
        if (accepted)
        {
            Arrive("{\"msg\":\"BET_ACCEPTED\"}");
        }

        // the server refused the slip: its result pays nothing and its balance is the untouched 1000
        Arrive(Result(g.ResultMsg, 4, 1000, 0));
        StepUntil(g.Settled, "the settlement", 0.05f);

        Assert.Equal(!accepted, g.NotAccepted.ActiveSelf);
        Assert.Equal(1000, g.Board.Balance);
        Assert.Equal(0, g.Board.Stake);
    }

    private Game Load(string game, double balance)
    {
        if (game == "RouletteTimer")
        {
            var (m, bet, _) = LoadTable(balance);
            return new Game(bet.Board, () => RouletteTimerBetManager.isUserAlreadyBet, bet.ClearBet, bet.ReplayButton, bet.BetNotAcceptedNotification!,
                "roulette_current_time", "roulette_timer_result", RouletteTimerManager.ReconnectAnswer, () => !m.WheelSpinPannel!.ActiveSelf,
                n => bet.betNumberText[n]!.Content, () => bet.totalAmountText!.Content, () => Slips<RTBetClass>("roulette_timer_bet"));
        }

        var tomsek = game == "Tomsek";
        var go = tomsek ? LoadGame("Tomsek_Apk", RouletteVariantScene.BuildTomsek, balance) : LoadGame("Pavrel_Apk", RouletteVariantScene.BuildPavrel, balance);
        RacetrackBetManager b = tomsek ? go.GetComponent<TKBetManager>()! : go.GetComponent<PVBetManager>()!;
        var prefix = tomsek ? "TK" : "PV";
        return new Game(b.Board, () => tomsek ? TKBetManager.isUserAlreadyBet : PVBetManager.isUserAlreadyBet, b.ClearBet, b.ReplayButton, b.BetNotAcceptedNotification!,
            prefix + "_roulette_current_time", prefix + "_roulette_timer_result", tomsek ? "Reconnect_response_tomsek_timer" : "Reconnect_response_pavrel_timer",
            () => b.winningAmountText!.Content.StartsWith("You Won", StringComparison.Ordinal),
            n => b.betNumberText[n]!.Content, () => b.totalAmountText!.Content,
            () => tomsek ? Slips<BetClass>("tk_roulette_timer_bet") : Slips<PVBetClass>("pv_roulette_timer_bet"));
    }

    private IReadOnlyList<IRouletteSlip> Slips<T>(string msg)
        where T : IRouletteSlip, new() => [.. Sent(msg).Select(s => (IRouletteSlip)JsonRecord.FromJson<T>(s))];

    private sealed record Game(
        RouletteBoard Board,
        Func<bool> Open,
        Action Clear,
        Action Repeat,
        GameObject NotAccepted,
        string CurrentTimeMsg,
        string ResultMsg,
        string ReconnectAnswer,
        Func<bool> Settled,
        Func<int, string> NumberLabel,
        Func<string> BalanceLabel,
        Func<IReadOnlyList<IRouletteSlip>> Slips)
    {
        public RacetrackBoard? Track => Board as RacetrackBoard;
    }
}
