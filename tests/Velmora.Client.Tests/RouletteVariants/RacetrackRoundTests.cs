/*
 * Checks the two racetrack roulette games without a simulator, by feeding them server messages and
 * stepping the world's clock. Load builds one game's scene and hands back its round and bet
 * managers as their shared base types, so one test body serves both games. Messages reach the
 * managers either as a named event on the bus or through Arrive; what the client sends is read
 * back with Sent. The round manager drives the clock, ring and watchdog, while the bet manager
 * holds chips, slips and winnings. Most checks need a current-time message first, since that
 * starts the clock and opens or closes betting.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Engine;

namespace Velmora.Client.Tests.RouletteVariants;

/// <summary>The Tomsek and Pavrel scenes: their clocks, ring, strip, sends and settlement against the Roulette Timer's.</summary>
[Collection("engine")]
public class RacetrackRoundTests : VariantWorldTest
{
    /// <summary>
    /// The component lookup names the concrete class, because each scene carries its own subclass;
    /// the tests then work through the base types.
    /// </summary>
    private (RacetrackRoundManager M, RacetrackBetManager Bet) Load(string game, double balance = 1000)
    {
        var go = game == "Tomsek"
            ? LoadGame("Tomsek_Apk", RouletteVariantScene.BuildTomsek, balance)
            : LoadGame("Pavrel_Apk", RouletteVariantScene.BuildPavrel, balance);
        return game == "Tomsek"
            ? (go.GetComponent<TomsekManager>()!, go.GetComponent<TKBetManager>()!)
            : (go.GetComponent<PavrelManager>()!, go.GetComponent<PVBetManager>()!);
    }

    /// <summary>
    /// Upper case serves the bus events and the messages from the server; the bet messages the
    /// client sends use the same letters in lower case.
    /// </summary>
    private static string Prefix(string game) => game == "Tomsek" ? "TK" : "PV";

    /// <summary>
    /// True while betting is open, whatever the flag's name suggests. Each game has its own static,
    /// so the game's name has to choose between them.
    /// </summary>
    private static bool Open(string game) => game == "Tomsek" ? TKBetManager.isUserAlreadyBet : PVBetManager.isUserAlreadyBet;

    [Theory]
    [InlineData("Tomsek", "{\"msg\":\"add_me_in_tk_roulette_timer\",\"session_key\":\"K1\",\"soft\":\"S\"}", "Tomsek_Apk")]
    [InlineData("Pavrel", "{\"msg\":\"add_me_in_pv_roulette_timer\",\"session_key\":\"K1\",\"soft\":\"S\"}", "Pavrel_Apk")]
    public void JoinsWithTheGamesNameAndSetsItsKey(string game, string join, string key)
    {
        // Set before loading, because the join message goes out during the load and carries this
        // value in its soft field.
        Receiver.Software = "S";
        var (_, bet) = Load(game);
        Assert.Contains(join, Sent());
        Assert.Equal(key, SocketController.ActiveGame);
        Assert.Equal(2, bet.currentCoinValue);
    }

    [Theory]
    [InlineData("Tomsek")]
    [InlineData("Pavrel")]
    public void TheRemoveButtonShowsWhileAPressTakesChipsOff(string game)
    {
        var (_, bet) = Load(game);
        // At 30 both games have betting open, which the chip placed below depends on.
        Bus.Dispatch(Prefix(game) + "_CURRENT_TIME", Timer(Prefix(game) + "_roulette_current_time", 30));
        World.Step(0.05f);
        bet.SetCoinValue(10);
        bet.GetNumberBetData(7);
        World.Step(0.05f);
        var button = bet.removeBetButton!;
        Assert.True(button.ActiveSelf);
        // Kept so that the later checks can compare the sprite by identity: a different one in
        // remove mode, the very same one afterwards.
        var idle = button.GetComponent<Image>()!.Sprite;
        Assert.Equal("REMOVE", button.GetComponentInChildren<Text>(includeInactive: true)!.Content);

        bet.RemoveBet();
        World.Step(0.05f);
        Assert.True(bet.isRemoveButtonClicked);
        Assert.NotSame(idle, button.GetComponent<Image>()!.Sprite);

        // choosing a chip ends the mode, and the button goes back
        bet.SetCoinValue(10);
        World.Step(0.05f);
        Assert.False(bet.isRemoveButtonClicked);
        Assert.Same(idle, button.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The rows sit on both sides of the marks. Tomsek accepts a join from 60 down and is closed at
    /// 10; Pavrel opens at 40, still takes bets at 9 and is closed at 8. A time above the opening
    /// mark, or -1, gives the waiting banner and no ring. These marks hold for a current-time
    /// message only: a clock already running closes betting later, as TheMarksOfEachCycle shows.
    /// </summary>
    [Theory]
    // running_timer: betting open, ring colour (null: left as it was and not shown), banner
    [InlineData("Tomsek", 61, false, null, "PleaseWait")]
    [InlineData("Tomsek", 60, true, "#0CFF00", "PlaceYourBets")]
    [InlineData("Tomsek", 31, true, "#0CFF00", "PlaceYourBets")]
    [InlineData("Tomsek", 30, true, "#FFF800", "PlaceYourBets")]
    [InlineData("Tomsek", 10, false, "#FFF800", "NoMoreBets")]
    [InlineData("Tomsek", 9, false, "#FF1200", "NoMoreBets")]
    [InlineData("Tomsek", -1, false, null, "PleaseWait")]
    [InlineData("Pavrel", 41, false, null, "PleaseWait")]
    [InlineData("Pavrel", 40, true, "#0CFF00", "PlaceYourBets")]
    [InlineData("Pavrel", 16, true, "#FFF800", "PlaceYourBets")]
    [InlineData("Pavrel", 9, true, "#FFF800", "PlaceYourBets")]
    [InlineData("Pavrel", 8, false, "#FFF800", "NoMoreBets")]
    [InlineData("Pavrel", 7, false, "#FF1200", "NoMoreBets")]
    public void CurrentTimeOpensClosesAndColoursTheRing(string game, int running, bool open, string? ring, string banner)
    {
        var (m, _) = Load(game);
        // Taken before the message so that the rows without a ring can prove the colour was not
        // touched.
        var before = m.timerRoundIamge!.Color;
        Bus.Dispatch(Prefix(game) + "_CURRENT_TIME", Timer(Prefix(game) + "_roulette_current_time", running, innerMin: 10, innerMax: 900, outerMin: 20, outerMax: 4000));
        Assert.Equal(open, Open(game));
        Assert.True(GameObject.Find(game + (game == "Tomsek" ? "_Apk" : "_Apk") + "Root/Banners/" + banner)!.ActiveSelf);
        Assert.Equal(ring is not null, m.timerImageParent!.ActiveSelf);
        if (ring is null)
        {
            Assert.Equal(before, m.timerRoundIamge.Color);
        }
        else
        {
            Assert.True(Color.TryParseHtml(ring, out var c));
            // The ring takes its red, green and blue from the table above but is always drawn at
            // half opacity.
            Assert.Equal(new Color(c.R, c.G, c.B, 0.5f), m.timerRoundIamge.Color);
        }

        // the limit texts differ from the Roulette Timer's bare numbers
        Assert.Equal(["In 10,", "In 900,", "Out 20", "Out 4000"], new[] { m.InnerMinBetText, m.InnerMaxBetText, m.OuterMinBetText, m.OuterMaxBetText }.Select(t => t!.Content));
        // The remaining time is read after a frame has run, unlike the banner and limits, which
        // are checked straight after the message.
        World.Step(0.05f);
        Assert.StartsWith("Time Left: ", m.timerText!.Content, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the clock runs down by itself from the opening mark. Tomsek still takes bets just under
    /// 9.5 and has closed and sent by 7.5; Pavrel is open under 7.5 and has closed and sent by 5.5.
    /// Closing and sending therefore show up together, later than the closing mark for a player who
    /// joins.
    /// </summary>
    [Theory]
    // game, clock to stop under, the ring colour by then, betting open, the bet event has gone
    [InlineData("Tomsek", 50f, "#0CFF00", true, false)]
    [InlineData("Tomsek", 29.5f, "#FFF800", true, false)]
    [InlineData("Tomsek", 9.5f, "#FF1200", true, false)]
    [InlineData("Tomsek", 7.5f, "#FF1200", false, true)]
    [InlineData("Pavrel", 15.5f, "#FFF800", true, false)]
    [InlineData("Pavrel", 7.5f, "#FF1200", true, false)]
    [InlineData("Pavrel", 5.5f, "#FF1200", false, true)]
    public void TheMarksOfEachCycle(string game, float to, string ring, bool open, bool sent)
    {
        var (m, _) = Load(game);
        var start = game == "Tomsek" ? 60 : 40;
        var bets = 0;
        // Counts the events instead of noting one, so a bet event raised twice in a cycle would
        // fail the test.
        Bus.Subscribe(game == "Tomsek" ? "TOMSEK_BET_EVENT" : "PAVREL_BET_EVENT", () => bets++);
        Bus.Dispatch(Prefix(game) + "_CURRENT_TIME", Timer(Prefix(game) + "_roulette_current_time", start));
        ClockTo(m, to);
        Assert.True(Color.TryParseHtml(ring, out var c));
        Assert.Equal(new Color(c.R, c.G, c.B, 0.5f), m.timerRoundIamge!.Color);
        Assert.Equal(open, Open(game));
        Assert.Equal(sent ? 1 : 0, bets);
        // The ring is filled by whole seconds over the opening time. Tomsek just under 29.5 rounds
        // to 29, and 29 / 60 fills about 0.483; Pavrel just under 15.5 gives 15 / 40 = 0.375.
        Assert.Equal(MathF.Round(m.currentTime, MidpointRounding.ToEven) / (game == "Tomsek" ? 60 : 40), m.timerRoundIamge.FillAmount, 3);
    }

    /// <summary>
    /// The update overrides the local clock, from 30 to 12, and leaves betting closed in Tomsek but
    /// open in Pavrel. When the clock runs out it starts again at 75 or 55. Both lie above the
    /// opening marks of 60 and 40, so the ring is hidden at first.
    /// </summary>
    [Theory]
    [InlineData("Tomsek", 75f, false)]
    [InlineData("Pavrel", 55f, true)]
    public void TheClockRestartsOnItsCycleAndTheTwelveSecondUpdate(string game, float cycle, bool stillOpen)
    {
        var (m, _) = Load(game);
        Bus.Dispatch(Prefix(game) + "_CURRENT_TIME", Timer(Prefix(game) + "_roulette_current_time", 30));
        Bus.Dispatch(Prefix(game) + "_12TH_TIMER_UPDATE", Timer(Prefix(game) + "_roulette_timer_update", 12));
        Assert.Equal(12f, m.currentTime);
        Assert.Equal(stillOpen, Open(game));
        ClockTo(m, 0.5f);
        // Longer than the time left, so this one step crosses zero; the clock then stands at the
        // full cycle, without the overshoot taken off.
        World.Step(0.6f);
        Assert.Equal(cycle, m.currentTime, 0.001);
        Assert.False(m.timerImageParent!.ActiveSelf);
    }

    /// <summary>
    /// The timed slip lists neighbour bets in wheel order, where 33 has slot 0 and 0 has slot 22.
    /// The snapshot kept for a replay stays in board order, indexed by the number itself. Mixing
    /// the two would put repeated chips on the wrong numbers.
    /// </summary>
    [Theory]
    [InlineData("Tomsek")]
    [InlineData("Pavrel")]
    public void TheTimedSendReordersTheNeighboursAndSnapshotsInBoardOrder(string game)
    {
        Receiver.Software = "S";
        var (m, bet) = Load(game, 1000);
        Bus.Dispatch(Prefix(game) + "_CURRENT_TIME", Timer(Prefix(game) + "_roulette_current_time", 20));
        bet.SetCoinValue(5);
        bet.GetNeighbourBetData(33);
        bet.GetNeighbourBetData(0);
        bet.GetNumberBetData(4);
        ClockTo(m, 4.9f);

        // The closing quote in the search text leaves out the confirm message, whose name begins
        // the same way; Single also fails if the slip went out twice.
        var slip = Sent().Single(s => s.Contains("_roulette_timer_bet\"", StringComparison.Ordinal));
        var sent = Client.Json.JsonRecord.FromJson<BetClass>(slip);
        Assert.Equal((game == "Tomsek" ? "tk" : "pv") + "_roulette_timer_bet", sent.msg);
        Assert.Equal(5, sent.neighbour_bet_no[0]);
        Assert.Equal(5, sent.neighbour_bet_no[22]);
        // Three chips of 5: a neighbour bet counts as one chip, not as one for each number it
        // covers.
        Assert.Equal(15, sent.total_bet);
        Assert.Equal("S", sent.soft);
        Assert.StartsWith("{\"bet_no\":[", slip, StringComparison.Ordinal);
        Assert.Contains("],\"group_bet\":[],\"neighbour_bet_no\":[5,", slip, StringComparison.Ordinal);

        var snapshot = ((IRacetrackSlip)bet.Board.ReplayDetails).NeighbourNumbers;
        Assert.Equal(5, snapshot[33]);
        Assert.Equal(5, snapshot[0]);
        // After the send the chosen chip is back at 2, the value it has when the scene loads.
        Assert.Equal(2, bet.currentCoinValue);
        Assert.Equal(1, game == "Tomsek" ? TKBetManager.gameCount : PVBetManager.gameCount);
    }

    /// <summary>
    /// Confirming sends the slip at once and closes betting. Unlike the timed slip it keeps board
    /// order, so the chip on 33 is found at index 33.
    /// </summary>
    [Fact]
    public void AConfirmedRoundIsNotSentAgainAndKeepsBoardOrder()
    {
        var (m, bet) = Load("Tomsek", 1000);
        Bus.Dispatch("TK_CURRENT_TIME", Timer("TK_roulette_current_time", 20));
        bet.SetCoinValue(5);
        bet.GetNeighbourBetData(33);
        bet.BetConfirm();
        Assert.False(TKBetManager.isUserAlreadyBet);
        // Runs past the point where Tomsek's timed send has gone, to give a second slip the chance
        // to appear.
        ClockTo(m, 6f);
        // Searched without a closing quote, so that both the confirm and a timed slip would be
        // caught and Single can rule out the pair.
        var slips = Sent().Where(s => s.Contains("tk_roulette_timer_bet", StringComparison.Ordinal)).ToList();
        var confirm = Client.Json.JsonRecord.FromJson<BetClass>(Assert.Single(slips));
        Assert.Equal("tk_roulette_timer_bet_confirm", confirm.msg);
        Assert.Equal(5, confirm.neighbour_bet_no[33]);
        Assert.False(bet.betConfirmButton!.Interactable);
    }

    /// <summary>
    /// A win of zero is written without decimals and in a colour with full red; a real win has two
    /// decimals and no red.
    /// </summary>
    [Theory]
    // win, text and its colour
    [InlineData("Tomsek", 0, "You Won 0", 1f)]
    [InlineData("Tomsek", 180, "You Won 180.00", 0f)]
    [InlineData("Pavrel", 0, "You Won 0", 1f)]
    [InlineData("Pavrel", 72.5, "You Won 72.50", 0f)]
    public void ResultSpinsTheWheelAndSettlesWithYouWon(string game, double win, string text, float red)
    {
        var (m, bet) = Load(game, 1000);
        Bus.Dispatch(Prefix(game) + "_CURRENT_TIME", Timer(Prefix(game) + "_roulette_current_time", 20));
        bet.SetCoinValue(10);
        bet.GetNumberBetData(17);
        // The client's own sum would be 1000 - 10 = 990. The message says 1990 plus the win, so
        // the later checks can only pass if the server's balance is the one taken over.
        Bus.Dispatch(Prefix(game) + "_RESULT", Result(Prefix(game) + "_roulette_timer_result", 17, 1990 + win, win));
        Assert.Equal("H7", bet.handIDText!.Content);
        StepUntil(() => bet.winningAmountText!.Content.Length > 0, "the settlement", 0.1f);
        Assert.Equal(text, bet.winningAmountText!.Content);
        Assert.Equal(red, bet.winningAmountText.Color.R);
        Assert.Equal(1990 + win, bet.totalAmount);
        // The new balance must reach the shared user details as well as the bet manager.
        Assert.Equal(1990 + win, DataHandler.Instance!.userDetails!.coin_balance);
        Assert.Equal(0, bet.totalBetAmout);
        Assert.Equal("17", GameObject.Find((game == "Tomsek" ? "Tomsek_Apk" : "Pavrel_Apk") + "Root/WinningNumber")!.GetComponent<Text>()!.Content);

        // the strip: 13 labels, label i is entry i, no entry skipped
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "0"], m.listOfHistoryText.Select(t => t!.Content));
        Assert.Equal(TextAnchor.MiddleRight, m.listOfHistoryText[0]!.Alignment);
        Assert.Equal(TextAnchor.MiddleLeft, m.listOfHistoryText[1]!.Alignment);
        Assert.Equal(TextAnchor.MiddleCenter, m.listOfHistoryText[12]!.Alignment);
    }

    /// <summary>
    /// The reconnect answer opens betting and sets isReceiverMessage. While that flag is up a
    /// current-time message leaves the black overlay alone; the overlay goes only with the first
    /// such message after the flag is down.
    /// </summary>
    [Fact]
    public void APavrelReconnectAnswerOpensBettingButLeavesTheOverlay()
    {
        var (m, _) = Load("Pavrel");
        m.OverallBlack!.SetActive(true);
        Arrive(Timer("Reconnect_response_pavrel_timer", 30));
        Assert.True(PavrelManager.isReceiverMessage);
        Assert.True(PVBetManager.isUserAlreadyBet);
        Assert.True(m.OverallBlack.ActiveSelf);
        Arrive(Timer("PV_roulette_current_time", 30));
        Assert.True(m.OverallBlack.ActiveSelf);
        // Lowered by hand here, because the current-time message before it did not clear the way
        // for the overlay to go.
        PavrelManager.isReceiverMessage = false;
        Arrive(Timer("PV_roulette_current_time", 30));
        Assert.False(m.OverallBlack.ActiveSelf);
    }

    /// <summary>
    /// The marks are clock readings in the new cycle, which starts at 75 or 55. Tomsek's 70, 59 and
    /// 55 thus come 5, 16 and 20 seconds into it, Pavrel's 50, 40 and 35 after 5, 15 and 20.
    /// </summary>
    [Theory]
    // game, first, second and third watchdog marks, the reconnect game type, the leave
    [InlineData("Tomsek", 70f, 59f, 55f, "TK_roulette_timer", "leave_me_from_tk_roulette_timer")]
    [InlineData("Pavrel", 50f, 40f, 35f, "PV_roulette_timer", "leave_me_from_pv_roulette_timer")]
    public void TheWatchdogAsksTwiceThenLeaves(string game, float first, float second, float third, string type, string leave)
    {
        var (m, _) = Load(game);
        Bus.Dispatch(Prefix(game) + "_CURRENT_TIME", Timer(Prefix(game) + "_roulette_current_time", 2));
        Globe.ServerMessage = "{\"msg\":\"nothing\"}";
        ClockTo(m, 1);
        // With less than a second left, this step takes the clock over zero into the next cycle
        // without any result having come.
        World.Step(1.2f);
        // Stops 0.6 beyond the mark, for instance at 69.4 for 70, so the request is due by then
        // but the next one is not.
        ClockTo(m, first - 0.6f);
        Assert.Single(Sent(), s => s.Contains("\"game_type\":\"" + type + "\"", StringComparison.Ordinal));
        Assert.True(m.ReconnectPanne!.ActiveSelf);
        ClockTo(m, second - 0.6f);
        Assert.Equal(2, Sent().Count(s => s.Contains("Reconnect_to_game", StringComparison.Ordinal)));
        ClockTo(m, third - 0.6f);
        // The third mark gives up: instead of another reconnect request the player sees the
        // poor-connection panel and the leave message goes out.
        Assert.True(m.PoorInterNetConnection!.ActiveSelf);
        Assert.Contains(Sent(), s => s.StartsWith("{\"msg\":\"" + leave + "\"", StringComparison.Ordinal));
    }
}
