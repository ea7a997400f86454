/*
 * Checks how banners that share one spot of a table give way to each other, first on a hand-built
 * spot and then on real table scenes. The scene tests go through Load, which boots the client and
 * opens the table, and Named, which picks objects out by name; they then switch banners with
 * SetActive and read back which are still showing. The "engine" collection keeps these tests from
 * running in parallel with the others in it, since they share static state such as
 * DataHandler.Instance.
 */
using Velmora.Client.Games.Cards;
using Velmora.Client.Games.Roulette;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Client.Tests.Rooms;
using Velmora.Engine;

namespace Velmora.Client.Tests.Shell;

/// <summary>One banner at a time in each spot of a table: the newest replaces the one up.</summary>
[Collection("engine")]
public sealed class BannerPlaceTests : ClientTest
{
    [Fact]
    public void TheNewestBannerReplacesTheOneUpAndTheRestComesBackWhenAllAreGone()
    {
        var spot = GameObject.CreateUI("Spot");
        var rest = GameObject.CreateUI("Help", spot.Transform);
        var a = GameChrome.Notice(spot.Transform, "A", "first", Ui.Gold).Go;
        var b = GameChrome.Notice(spot.Transform, "B", "second", Ui.Gold).Go;
        // Rest is what the spot falls back to: it goes down while A or B is up and returns once
        // both are gone. The tuples below read (A, B, rest).
        BannerPlace.Of(spot.Transform).Rest = rest;
        World.Step(1f / 60f);

        a.SetActive(true);
        Assert.Equal((true, false, false), (a.ActiveSelf, b.ActiveSelf, rest.ActiveSelf));
        b.SetActive(true);
        Assert.Equal((false, true, false), (a.ActiveSelf, b.ActiveSelf, rest.ActiveSelf));

        // the notice hides itself after its time, and the help line is back
        StepUntil(() => !b.ActiveSelf, "the notice to hide itself");
        Assert.True(rest.ActiveSelf);
    }

    public static TheoryData<string, string, string> Spots => new()
    {
        // scene, the banner up, the one that comes after it
        { SceneConstants.PAVREL_APK, "PlaceYourBets", "NoMoreBets" },
        { SceneConstants.TOMSEK_APK, "LastCall", "NoMoreBets" },
        { SceneConstants.ROULETTE_TIMER, "NoMoreBets", "PleaseWait" },
        { SceneConstants.PAVREL_APK, "MinimumBet", "BetAccepted" },
        { SceneConstants.FENNIC, "NoMoreBets", "BetAccepted" },
        { SceneConstants.FENNIC, "LowBalance", "MinBet" },
        { SceneConstants.SKARN, "NoMoreBets", "BetAccepted" },
        { SceneConstants.SKARN, "LastCall", "BetAccepted" },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void ATablesBannersTakeTurns(string scene, string first, string then)
    {
        Load(scene);
        var a = Named(first);
        var b = Named(then);
        a.SetActive(true);
        b.SetActive(true);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        // Going back to the first banner shows that the latest SetActive decides, not the order of
        // the banners in the scene.
        a.SetActive(true);
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
    }

    [Fact]
    public void ARacetrackNoticeTakesTheHelpLinesPlaceWhileItIsUp()
    {
        Load(SceneConstants.TOMSEK_APK);
        Named("RacetrackPanel").SetActive(true);
        var hint = Named("Hint");
        var notice = Named("NeighbourMinimumBet");
        Assert.True(hint.ActiveSelf);
        var low = Named("NeighbourLowBalance");
        notice.SetActive(true);
        Assert.False(hint.ActiveSelf);
        // The second notice replaces the first without the hint coming back in between; the hint
        // returns when the last one goes down.
        low.SetActive(true);
        Assert.Equal((false, true, false), (notice.ActiveSelf, low.ActiveSelf, hint.ActiveSelf));
        low.SetActive(false);
        Assert.True(hint.ActiveSelf);
    }

    private void Load(string scene)
    {
        // The order matters: DataHandler.Instance is used right after the boot, the scene needs
        // its builder registered before it can load, and the game is started once its objects
        // exist.
        InstallBoot();
        DataHandler.Instance!.SetUserDetails("{\"msg\":\"user_login_accepted\",\"user_name\":\"demo\",\"coin_balance\":1000}");
        SceneManager.Register(scene, GameSceneRegistry.Builders[scene]);
        SceneManager.LoadImmediate(scene, LoadSceneMode.Additive);
        RoomGameTest.StartWithoutServer();
    }

    /// <summary>
    /// Inactive objects are searched too, because banners start hidden. An object turns up once per
    /// component, hence Distinct; Single throws when no object or more than one has the name.
    /// </summary>
    private static GameObject Named(string name) =>
        EngineObject.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.GameObject).Distinct().Single(g => g.Name == name);
}
