/*
 * Drives the real HISTORY button of ten game scenes against a simulator whose round log the test
 * fills by hand, so no round is played. The theory takes a game name, looks up its Case, joins the
 * scene through HistorySimTest.Join, logs rounds, runs the Case's Open action to set the game's
 * static counter and flags, then clicks and reads the HistoryView. Join has to come first, because
 * Pump throws without its session. A separate fact covers the Holvane table, whose info panel has
 * to close when the list opens.
 */
using System.Globalization;
using Velmora.Client.Games.Cards;
using Velmora.Client.Games.Crash;
using Velmora.Client.Games.Draw;
using Velmora.Client.Games.Roulette;
using Velmora.Client.History;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.History;

namespace Velmora.Client.Tests.History;

/// <summary>
/// Each game's own scene, its HISTORY button and the simulator's history service: rounds in the
/// server's log come back under the button as rows, newest first, with that game's totals or header.
/// </summary>
[Collection("engine")]
public class HistoryButtonTests : HistorySimTest
{
    /// <summary>
    /// Only the name travels as theory data; the test fetches the Case, with its delegate, from the
    /// dictionary. The body runs on each read, so Cases is already filled by then.
    /// </summary>
    public static TheoryData<string> Games => [.. Cases.Keys];

    /// <summary>
    /// Button is a path below Root. Open puts the game's static counter at 2 and, where the game
    /// has one, sets the flag that lets the button work. Newest is the whole top row, cell by cell,
    /// and Footer holds the totals or header texts in the order the test reads them, empty for a
    /// game that shows neither.
    /// </summary>
    private sealed record Case(string Scene, string Root, string Button, HistoryGame Game, Action Open, string[] Newest, string[] Footer);

    // two rounds are logged: "H1" (7, bet 50, won 0, slot 5) then "H2" (17, bet 20, won 720, slot 6)
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["Tomsek"] = new(SceneConstants.TOMSEK_APK, "Tomsek_ApkRoot", "TopBar/HistoryButton", HistoryGames.Tomsek,
            () => (TKBetManager.gameCount, TKBetManager.isUserAlreadyBet) = (2, true), ["1", "H2", "17", "20", "720"], ["WexanTimer", "demo", "Table"]),
        ["Pavrel"] = new(SceneConstants.PAVREL_APK, "Pavrel_ApkRoot", "TopBar/HistoryButton", HistoryGames.Pavrel,
            () => (PVBetManager.gameCount, PVBetManager.isUserAlreadyBet) = (2, true), ["1", "H2", "17", "20", "720"], ["WexanTimer", "demo", "Table"]),
        ["Drevin"] = new(LobbyScene.DrevinScene, "DrevinRoot", "TopBar/HistoryButton", HistoryGames.Drevin,
            () => (DRVBetManager.gameCount, DRVBetManager.isUserAlreadyBet) = (2, true), ["1", "H2", "17", "20", "720"], ["WexanTimer", "demo", "19408"]),
        ["RouletteTimer"] = new(SceneConstants.ROULETTE_TIMER, "RouletteTimerRoot", "TopBar/HistoryButton", HistoryGames.RouletteTimer,
            () => (RouletteTimerBetManager.gameCount, RouletteTimerBetManager.isUserAlreadyBet) = (2, true), ["1", "H2", "17", "20", "720"], ["70", "720"]),
        ["Holvane"] = new(SceneConstants.HOLVANE_APK, "HolvaneRoot", "TopBar/HistoryButton", HistoryGames.Holvane,
            () => (TripleBetGridManager.betCount, TripleBetGridManager.isUserAlreadyBet) = (2, true), ["1", "H2", "6", "20", "720"], ["70", "720"]),
        ["Pellax"] = new(Rondex_SceneConstants.RONDEX_TIMER_SCENE, "RondexTimerRoot", "TopBar/History", HistoryGames.Pellax,
            () => Rondex_BetManager.gameCount = 2, ["1", "H2", "20", "720"], ["70", "720"]),
        ["AndarBahar"] = new(SceneConstants.ANDAR_BAHAR_SCENE, "AndarBaharRoot", "TopBar/HistoryButton", HistoryGames.AndarBahar,
            () => ABBetManager.gameCount = 2, ["1", "H2", "20", "720"], ["70", "720"]),
        // the HISTORY tab of the rules and history popup
        ["Baccarat"] = new(BaccaratSceneConstants.BACCARAT_SCENE, BaccaratScene.RootName, "Popups/RulesAndHistoryPopup/Box/HistoryTab", HistoryGames.Baccarat,
            () => Baccarat_Manager.gameCount = 2, ["1", "H2", "20", "720"], ["70", "720"]),
        ["Skarn"] = new(SceneConstants.SKARN, SkarnScene.RootName, "Pad/History", HistoryGames.Skarn,
            () => (SFS_Connect.betCount, SFS_Connect.donotClick) = (2, false), ["1", "H2", "20", "720"], []),
        ["Fennic"] = new(SceneConstants.FENNIC, FennicScene.RootName, "Pad/HistoryButton", HistoryGames.Fennic,
            () => LuckySpinManager.GameCount = 2, ["1", "H2", "20", "720"], ["70", "720"]),
    };

    /// <summary>
    /// The two logged rounds give the numbers to check: the totals are 50 + 20 = 70 staked and 0 +
    /// 720 = 720 won, and H2, logged last, has to be row 1. Games with a number column show 17
    /// there, except Holvane, which shows the slot, 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Games))]
    public void TheHistoryButtonListsTheLoggedRoundsOfItsOwnGame(string name)
    {
        var c = Cases[name];
        // The simulator shares the fixture's manual clock, so its time moves only when a Pump
        // advances it.
        using var sim = SimServer.StartNew(SimSettings.ForTests(), Clock);
        using var history = SimHistoryService.StartOn(sim);
        Join(sim, history, c.Scene, c.Root);
        sim.Rounds().Add(c.Game.Code, "demo", "H1", 7, 50, 0, 5);
        sim.Rounds().Add(c.Game.Code, "demo", "H2", 17, 20, 720, 6);
        // another game's round must not show under this button
        sim.Rounds().Add(c.Game == HistoryGames.Pellax ? SimRoundLog.AndarBahar : SimRoundLog.Pellax, "demo", "OTHER", 1, 999, 999);
        // Fixes the value that the "Table" entries in Footer stand for, so the header text can be
        // compared exactly; it has to be set before the click that fills the header.
        LobbyManager.RandomValue = 4711;
        // Runs after the scene is open and before the click, since the button reads these statics
        // when pressed.
        c.Open();

        // The null-conditional chain turns a wrong root, path or component into a failed assertion
        // here instead of a null reference.
        var button = GameObject.Find(c.Root)?.Transform.Find(c.Button)?.GetComponent<Button>();
        Assert.NotNull(button);
        button.OnClick.Invoke();
        var view = EngineObject.FindObjectOfType<HistoryView>()!;
        // The view has to be bound to the very game object of this case, not to an equal or
        // similar one.
        Assert.Same(c.Game, view.Game);
        // The server clock stands still while frames run, so the table behind the scene does not
        // move on during the wait.
        Pump(() => view.Rows.Count == 2, "the history rows of " + name, advance: false);

        var rows = Rows(view);
        Assert.Equal(c.Newest, rows[0]);
        // Row numbers count from the newest, so the older round H1 is number 2; its other cells
        // are left unchecked.
        Assert.Equal(["2", "H1"], rows[1].Take(2));
        // Which texts exist depends on the header kind: two totals, nothing, or the game name,
        // player name and game id. Reading only the matching ones avoids touching labels that this
        // kind may not have.
        string[] footer = c.Game.Header switch
        {
            HistoryHeader.Totals => [view.TotalPlay!.Content, view.TotalWon!.Content],
            HistoryHeader.None => [],
            _ => [view.gameNameText!.Content, view.playerNameText!.Content, view.gameIDText!.Content],
        };
        // "Table" is swapped for 4711 here, at run time, because the static Cases are built before
        // the test sets RandomValue.
        var expected = c.Footer.Select(f => f == "Table" ? LobbyManager.RandomValue.ToString(CultureInfo.InvariantCulture) : f);
        Assert.Equal(expected, footer);
        Assert.True(view.historyPanel!.ActiveInHierarchy);
        Assert.False(view.ExchangeOpen);
        // Comparing the whole list also proves that one click led to exactly one answered request,
        // under this game's own code.
        Assert.Equal([c.Game.Code + " demo 2 2"], history.Answered);
    }

    /// <summary>
    /// With the info panel open and the counter at 0, the click still has to bring up the history
    /// panel and hide the info panel, although there are no rows to show.
    /// </summary>
    [Fact]
    public void TheHolvaneHowToPlayCardGivesWayToTheList()
    {
        using var sim = SimServer.StartNew(SimSettings.ForTests(), Clock);
        using var history = SimHistoryService.StartOn(sim);
        // Join returns the object at root/Game, which is where the table's manager sits.
        var manager = Join(sim, history, SceneConstants.HOLVANE_APK, HolvaneScene.RootName).GetComponent<HolvaneManager>()!;
        manager.infoPanel!.SetActive(true);

        // a counter of 0 shows the (empty) list at once, without asking the service
        (TripleBetGridManager.betCount, TripleBetGridManager.isUserAlreadyBet) = (0, true);
        GameObject.Find(HolvaneScene.RootName + "/TopBar/HistoryButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var view = EngineObject.FindObjectOfType<HolvaneHistory>()!;

        Assert.True(view.historyPanel!.ActiveInHierarchy);
        Assert.False(manager.infoPanel.ActiveSelf);
        Assert.Empty(view.Rows);
    }
}
