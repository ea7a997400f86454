/*
 * Plays complete rounds against the simulator, from login through bet and draw to the settled
 * balance, and checks the payouts to the coin. Each test adds its table before opening the scene,
 * waits for the clock or history, and only then bets or reads the countdown. The second class
 * covers a lost connection instead: it loads a game over the lobby, drops all connections and
 * expects to end at the login scene.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;
using Velmora.Sim;
using Velmora.Sim.Tables;

namespace Velmora.Client.Tests.RouletteVariants;

/// <summary>One whole round of each game against the simulator on loopback, the server's clock in step with the frames.</summary>
[Collection("engine")]
public sealed class VariantEndToEndTests : VariantSimTest
{
    public static TheoryData<string> Racetracks => ["Tomsek", "Pavrel"];

    [Theory]
    [MemberData(nameof(Racetracks))]
    public void ARacetrackRoundSettlesToTheServersBalance(string game)
    {
        RacetrackRouletteTable table = game == "Tomsek" ? new TomsekTable(5) : new PavrelTable(5);
        table.Remaining = 25;
        Sim.AddTable(table);
        var scene = game == "Tomsek" ? SceneConstants.TOMSEK_APK : SceneConstants.PAVREL_APK;
        LoginAndOpen(scene, game == "Tomsek" ? RouletteVariantScene.BuildTomsek : RouletteVariantScene.BuildPavrel);
        var go = GameObject.Find(scene + "Root/Game")!;
        RacetrackRoundManager manager = game == "Tomsek" ? go.GetComponent<TomsekManager>()! : go.GetComponent<PavrelManager>()!;
        RacetrackBetManager bet = game == "Tomsek" ? go.GetComponent<TKBetManager>()! : go.GetComponent<PVBetManager>()!;
        Pump(() => manager.isTimerRunning, "the current time", advance: false);

        // zero with its neighbours from the racetrack, voisins, and a straight on 15; 15 comes up
        table.NextNumber = 15;
        bet.SetCoinValue(10);
        bet.GetNeighbourBetData(0);
        bet.GetNumberBetData(15);
        bet.SetCoinValue(50);
        bet.GetOtherBetData("voisins");
        Assert.Equal(70, bet.totalBetAmout);

        Pump(() => table.Ledger.Any(l => l.Contains("stake 70", StringComparison.Ordinal)), "the slip");
        Pump(() => bet.winningAmountText!.Content.StartsWith("You Won", StringComparison.Ordinal), "the settlement");

        // 10 over five numbers with 15 among them: 72; 10 x 36; one of voisins' nine chips is on 12/15: 50 / 9 x 18
        var expected = 100_000d - 70 + 72 + 360 + 100;
        // Fifty over nine chips has no exact binary value, so balances are compared to six
        // decimals; the sum is 100000 - 70 + 532 = 100462.
        Assert.Equal(expected, Sim.GetBalance("demo"), 6);
        Assert.Equal(expected, bet.totalAmount, 6);
        Assert.Equal("You Won 532.00", bet.winningAmountText!.Content);
        // The newest number stands in the last of the 13 labels.
        Assert.Equal("15", manager.listOfHistoryText[12]!.Content);
        Assert.Contains(Sim.Requests, r => r.Msg == (game == "Tomsek" ? "tk" : "pv") + "_roulette_timer_bet");
    }

    [Fact]
    public void ADrevinSpinIsAnsweredAtOnce()
    {
        var table = new DrevinTable(5);
        Sim.AddTable(table);
        LoginAndOpen(LobbyScene.DrevinScene, RouletteVariantScene.BuildDrevin);
        var go = GameObject.Find("DrevinRoot/Game")!;
        var bet = go.GetComponent<DRVBetManager>()!;
        Pump(() => DRVBetManager.isUserAlreadyBet, "the history", advance: false);

        table.NextNumber = 7;
        bet.SetCoinValue(10);
        bet.GetNumberBetData(7);
        bet.GetOtherBetData("red_bet");
        bet.SendBetDataToServer();
        Pump(() => DrevinManager.isGameFinished, "the settlement", advance: false);
        // The straight pays 10 x 36 = 360 and red, which 7 is, pays 10 x 2 = 20. The win text
        // shows this gross 380, with the stake of 20 not taken off.
        Assert.Equal(100_000d - 20 + 360 + 20, Sim.GetBalance("demo"));
        Assert.Equal("You Won 380.00", bet.winningAmountText!.Content);
        Pump(() => DRVBetManager.isUserAlreadyBet, "betting again", advance: false);
    }

    [Fact]
    public void TheMendorTableCountsDown()
    {
        var table = new MendorTable(60) { Remaining = 30 };
        Sim.AddTable(table);
        LoginAndOpen(LobbyScene.MendorScene, MendorScene.Build);
        var timer = GameObject.Find(MendorScene.RootName + "/Game")!.GetComponent<MendorTimerManager>()!;
        Pump(() => timer.isTimerRunning, "the current time", advance: false);
        // The table starts with 30 remaining, so reaching 25 shows the label following the clock
        // and not just its first value.
        Pump(() => timer.timertext!.Content == "25", "the countdown");
    }
}

/// <summary>A drop while the Drevin or Mendor game is in front (the key still says "Lobby") leaves the login scene alone in front.</summary>
[Collection("engine")]
public sealed class VariantDropTests : VariantWorldTest
{
    /// <summary>
    /// With the key at the lobby, the active game's name does not tell which scene to unload, yet
    /// the drop must still remove the game in front.
    /// </summary>
    [Theory]
    [InlineData("Drevin")]
    [InlineData("Mendor")]
    public void ADropUnloadsTheGameThatLeftTheKeyAtLobby(string scene)
    {
        using var session = new SimSession();
        var sim = session.Sim;
        session.Install(Boot, scene, scene == "Drevin" ? RouletteVariantScene.BuildDrevin : MendorScene.Build);
        // A session key shows that the connection is greeted; only then is there something to
        // drop.
        StepUntil(() => Globe.SessionKey.Length > 0, "the greeting");
        SocketController.ActiveGame = SceneConstants.LOBBY_SCENE;
        MainController.Instance.LoadScene(scene, LoadSceneMode.Additive);
        StepUntil(() => SceneManager.IsLoaded(scene), "the game");
        // Confirms the condition under test: loading the game has not moved the key away from the
        // lobby.
        Assert.Equal(SceneConstants.LOBBY_SCENE, SocketController.ActiveGame);

        sim.DropAll();
        StepUntil(() => SceneManager.IsLoaded(SceneConstants.MAINMENU_SCENE) && !SceneManager.IsLoaded(scene), "the login scene alone");
        // Being loaded is not enough, since a second copy of the login scene would pass the wait
        // above.
        Assert.Equal(1, SceneManager.LoadedScenes.Count(s => s.Name == SceneConstants.MAINMENU_SCENE));
    }
}
