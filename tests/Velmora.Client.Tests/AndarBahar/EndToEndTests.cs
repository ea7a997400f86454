using System.Diagnostics;
using Velmora.Client.Games.Cards;
using Velmora.Client.Json;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.AndarBahar;

/// <summary>Two whole rounds against the simulator on loopback, the server's clock in step with the frames.</summary>
[Collection("engine")]
public class EndToEndTests : AndarBaharTest
{
    private const float Frame = 0.1f;

    [Fact]
    public void TwoRoundsSettleToTheServersBalance()
    {
        var clock = new ManualSimClock();
        using var sim = SimServer.StartNew(SimSettings.ForTests(), clock);
        var table = new AndarBaharTable(new AndarBaharTableOptions { StartAt = 20, BettingSeconds = 30, InnerMin = 10, InnerMax = 2000 })
        {
            Joker = "heart_12",
            NextDeal = ["club_1", "club_2", "spade_12"],
        };
        sim.AddTable(table);

        UseServer(sim.GamePort);
        SceneManager.Register(SceneConstants.MAINMENU_SCENE, _ => { });
        SceneManager.Register(SceneConstants.LOBBY_SCENE, _ => { });
        SceneManager.Register(SceneConstants.ANDAR_BAHAR_SCENE, AndarBaharScene.Build);
        ClientBoot.Install(Boot, connect: true);
        Pump(() => Globe.SessionKey.Length > 0, "the greeting", clock, advance: false);
        SendServerMsg.SendMsg(JsonRecord.ToJson(new UserClass
        {
            msg = "login",
            user_name = "demo",
            password = "demo123",
            session_key = Globe.SessionKey,
            CONNECTIVITY_DEVICE = Receiver.connectDevice,
            version = sim.Settings.ClientVersion,
        }));
        Pump(() => DataHandler.Instance?.userDetails is not null, "the user record", clock, advance: false);

        MainController.Instance.LoadScene(SceneConstants.ANDAR_BAHAR_SCENE, LoadSceneMode.Additive);
        Pump(() => GameObject.Find(AndarBaharScene.RootName + "/Game") is not null, "the table", clock, advance: false);
        var game = GameObject.Find(AndarBaharScene.RootName + "/Game")!;
        var round = game.GetComponent<ABCardThrow>()!;
        var pad = game.GetComponent<ABBetManager>()!;
        Pump(() => round.isTimerRunning, "the current time", clock, advance: false);
        Assert.Equal(2000, ABBetManager.InnerMaximumBet);
        Assert.Equal("Q", round.JokerCard!.Rank);

        // round 1: 100 on Andar, 200 on Bahar; Bahar takes the queen on the third card
        pad.SetCoinValue(100);
        pad.GetBetData(ABBetManager.Andar);
        pad.GetBetData(ABBetManager.Bahar);
        pad.GetBetData(ABBetManager.Bahar);
        Pump(() => table.Ledger.Any(l => l.Contains("slip andar 100 bahar 200", StringComparison.Ordinal)), "the bet slip", clock);
        Pump(() => round.betAcceptedBanner!.ActiveSelf, "the bet accepted banner", clock);
        Pump(() => round.resultDetails is not null && !round.IsThrowing && round.TotalCardCount == 3, "the cards", clock);
        table.NextJoker = "spade_5";
        table.NextDeal = ["club_1", "heart_5"];
        var afterFirst = 100000d - 300 + 380;
        Assert.Equal(afterFirst, sim.GetBalance("demo"));
        Assert.Equal(afterFirst, pad.totalAmount);
        Assert.Equal("380.00", pad.wonAmountText!.Content);
        Assert.Equal(afterFirst, DataHandler.Instance!.userDetails!.coin_balance);
        Assert.Equal(["1", "12"], round.Baharcards.Take(2).Select(c => c!.Rank == "A" ? "1" : c.Rank == "Q" ? "12" : c.Rank));
        Pump(() => round.HistoryWinner[0]!.Content == "B", "the strip", clock);
        Assert.Equal("Q", round.HistoryRank[0]!.Content);

        // round 2: the repeat stakes the same; Andar takes the five
        Pump(() => round.JokerCard.Rank == "5", "the next joker", clock);
        Assert.False(round.Baharcards[0]!.GameObject.ActiveSelf);
        pad.Repeat();
        Assert.Equal((100, 200), (pad.AndarBet, pad.BaharBet));
        Pump(() => round.resultDetails!.hand_id == "AB000002" && !round.IsThrowing && round.TotalCardCount == 2, "the second cards", clock);
        var afterSecond = afterFirst - 300 + 200;
        Assert.Equal(afterSecond, sim.GetBalance("demo"));
        Assert.Equal(afterSecond, pad.totalAmount);
        Assert.Equal(2, ABBetManager.gameCount);
        Assert.Equal(2, sim.Requests.Count(r => r.Msg == "ab_timer_bets"));
    }

    /// <summary>Frames with the server's clock moving in step, until the condition holds.</summary>
    private static void Pump(Func<bool> condition, string what, ManualSimClock clock, bool advance = true)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            if (advance)
            {
                clock.Advance(Frame);
            }

            // let the reader thread hand over what the server just wrote
            Thread.Sleep(2);
            World.Step(Frame);
        }
    }
}
