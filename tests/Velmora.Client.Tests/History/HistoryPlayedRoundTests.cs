/*
 * Checks for four games that the stake and payout settled by the simulator's table are what the
 * history row and totals show. Each Case carries a rigged table and three delegates, Ready, Play
 * and Settled, which the single theory runs in that order around the click. The delegates receive
 * the game object returned by Join and reach the game's own components through it. Since the
 * table's outcome is fixed in advance, the row can be compared cell by cell.
 */
using Velmora.Client.Games.Cards;
using Velmora.Client.Games.Draw;
using Velmora.Client.History;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.History;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.History;

/// <summary>
/// One staked round against the simulator's table, then the game's HISTORY button: the round the
/// table settled is the row, with what was staked and paid back.
/// </summary>
[Collection("engine")]
public class HistoryPlayedRoundTests : HistorySimTest
{
    /// <summary>
    /// Names only; the theory looks the Case up again, because the delegates in it are not theory
    /// data.
    /// </summary>
    public static TheoryData<string> Games => [.. Cases.Keys];

    /// <summary>
    /// Table is a factory so that a run gets a fresh table with its own counters. Ready says when a
    /// bet can be placed, Play places it, and Settled says when the outcome has reached the client.
    /// With one round played, Totals repeats the bet and win cells of Row.
    /// </summary>
    private sealed record Case(
        string Scene, string Root, string Button, HistoryGame Game, Func<ISimTable> Table, Func<GameObject, bool> Ready, Action<GameObject> Play,
        Func<GameObject, bool> Settled, string[] Row, (string Bet, string Won) Totals);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Bahar takes the queen on the third card: 100 on Bahar pays back 190
        ["AndarBahar"] = new(SceneConstants.ANDAR_BAHAR_SCENE, AndarBaharScene.RootName, "TopBar/HistoryButton", HistoryGames.AndarBahar,
            () => new AndarBaharTable(new AndarBaharTableOptions { StartAt = 20, BettingSeconds = 30, InnerMin = 10, InnerMax = 2000 })
            {
                Joker = "heart_12",
                NextDeal = ["club_1", "club_2", "spade_12"],
            },
            g => g.GetComponent<ABCardThrow>()!.isTimerRunning,
            g =>
            {
                // The chip value is chosen first, because the bet on a side uses the value
                // currently selected.
                var pad = g.GetComponent<ABBetManager>()!;
                pad.SetCoinValue(100);
                pad.GetBetData(ABBetManager.Bahar);
            },
            g => g.GetComponent<ABCardThrow>() is { resultDetails: not null, IsThrowing: false, TotalCardCount: 3 },
            ["1", "AB000001", "100", "190"], ("100", "190")),

        // 10 on 7; 7 comes up at 2X: nine times the stake, doubled
        ["Pellax"] = new(Rondex_SceneConstants.RONDEX_TIMER_SCENE, RondexTimerScene.RootName, "TopBar/History", HistoryGames.Pellax,
            () => new PellaxTable(new PellaxTableOptions { StartAt = 20, Seed = 5, MinBet = 10, MaxBet = 500 }) { NextNumber = 7, NextMultiplier = 2 },
            g => g.GetComponent<Rondex_Manager>()!.isTimerRunning,
            g =>
            {
                // The clicks go through the board's own handlers: first the chip worth 10, then
                // number 7, which takes that chip. The return is 9 × 10 × 2 = 180, the text that
                // Settled waits for.
                var board = g.GetComponent<Rondex_BetManager>()!;
                var chip = board.Chips.Single(c => c.chipValue == 10);
                chip.onClick!(chip);
                board.NumberBtn[7].onClick!(board.NumberBtn[7]);
            },
            g => Rondex_BetManager.gameCount == 1 && g.GetComponent<Rondex_Manager>()!.WinAmountText!.Content == "180",
            ["1", "PX000001", "10", "180"], ("10", "180")),

        // 10 on the last digit 7; 347 comes up: nine times the stake; the draw's slot is its round
        ["Holvane"] = new(SceneConstants.HOLVANE_APK, HolvaneScene.RootName, "TopBar/HistoryButton", HistoryGames.Holvane,
            () => new HolvaneTable(new HolvaneTableOptions { StartAt = 40, Seed = 1 }) { NextNumber = 347 },
            g => g.GetComponent<HolvaneManager>()!.isTimerRunning && TripleBetGridManager.isUserAlreadyBet,
            g =>
            {
                // Only the last digit is bet, so 347 wins through its 7 and 10 returns 90.
                var board = g.GetComponent<TripleBetGridManager>()!;
                board.SetCoinValue(10);
                board.SingleBetButton(7);
            },
            g => g.GetComponent<HolvaneManager>()!.winningNumberBG!.ActiveSelf,
            ["1", "HV000001", "1", "10", "90"], ("10", "90")),

        // 500 on the player, who wins with a natural: the stake and as much again come back
        ["Baccarat"] = new(BaccaratSceneConstants.BACCARAT_SCENE, BaccaratScene.RootName, "Popups/RulesAndHistoryPopup/Box/HistoryTab", HistoryGames.Baccarat,
            () => new BaccaratTable(seed: 7, innerMin: 200, innerMax: 20000) { NextHand = (["heart_5", "club_4"], ["spade_2", "diamond_3"]) },
            g => g.GetComponent<Baccarat_Manager>()!.maxText?.Content == "MAX : 20000",
            g =>
            {
                // Three steps in order: pick the 500 chip, put it on the player, then send the
                // bet. The player's 5 and 4 make 9 against 2 and 3, which make 5.
                var m = g.GetComponent<Baccarat_Manager>()!;
                m.Chips.Single(c => c.chipValue == 500).Click();
                m.OnPlayerBetClicked();
                m.OnBetSend();
            },
            g => g.GetComponent<Baccarat_Manager>()!.resultPopup!.ActiveSelf,
            ["1", "BA000001", "500", "1000"], ("500", "1000")),
    };

    /// <summary>
    /// Passes through the same stages for each game; a stage that is not reached ends in a Pump
    /// named after what it was waiting for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Games))]
    public void TheHistoryButtonListsTheRoundJustPlayed(string name)
    {
        var c = Cases[name];
        using var sim = SimServer.StartNew(SimSettings.ForTests(), Clock);
        using var history = SimHistoryService.StartOn(sim);
        // The table has to be in the simulator before Join opens the scene that talks to it.
        sim.AddTable(c.Table());
        var game = Join(sim, history, c.Scene, c.Root);
        // The server clock is held so that betting time is not used up while the client catches
        // up.
        Pump(() => c.Ready(game), "betting to open", advance: false);
        c.Play(game);
        // From here the clock advances with the frames, which is what lets the table close betting
        // and settle.
        Pump(() => c.Settled(game), "the result");
        // The round count is what the client asks the service for, so it has to be 1 for one row
        // to come back.
        Assert.Equal(1, c.Game.RoundCount());
        // Some games block their history for part of a round. A game without a gate counts as open
        // and passes at once.
        Pump(() => c.Game.Gate?.Invoke() ?? true, "the history to be open");

        GameObject.Find(c.Root)!.Transform.Find(c.Button)!.GetComponent<Button>()!.OnClick.Invoke();
        var view = EngineObject.FindObjectOfType<HistoryView>()!;
        Pump(() => view.Rows.Count == 1, "the history rows", advance: false);

        // Comparing the complete list of rows also rules out a second row.
        Assert.Equal([c.Row], Rows(view));
        Assert.Equal(c.Totals, (view.TotalPlay!.Content, view.TotalWon!.Content));
        // One entry means the click produced a single answered request under this game's code.
        Assert.Equal([c.Game.Code + " demo 1 1"], history.Answered);
    }
}
