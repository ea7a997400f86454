/*
 * Opens history screens for registered games or a made-up test game, stores reply text in the
 * game's inbox, runs frames, and reads back the rows, totals and panels. The order matters: the
 * view is opened first and the reply stored afterwards, because an answer already waiting at
 * opening is not shown. Other tests compare the request text or press the history button against a
 * loopback server. The games, counters and user details are static and outlive a test, so tests
 * set the values they depend on themselves.
 */
using Velmora.Client.History;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.History;

/// <summary>The request, the rows and totals, and what a press does, fed through the view's inbox.</summary>
[Collection("engine")]
public class HistoryViewTests : HistoryTest
{
    /// <summary>
    /// The expected text is compared as a whole, so key order counts, and so does the round count
    /// being a quoted string: 12 must come out as "12". The view name picks the game, and GAME
    /// holds that game's own code.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        { "RTHistoryReceiver", "demo", """{"USER_NAME":"demo","session_id":"GAMEKEY","session_key":"HISTKEY","COUNT":"12","GAME":"ro_ti","msg":"info"}""" },
        { "SkarnHistory", "demo", """{"USER_NAME":"demo","session_id":"GAMEKEY","session_key":"HISTKEY","COUNT":"12","GAME":"skarn","msg":"info"}""" },
        { "HolvaneHistory", "demo", """{"USER_NAME":"demo","session_id":"GAMEKEY","session_key":"HISTKEY","COUNT":"12","GAME":"tr_ti","msg":"info"}""" },
        { "RondexTimerHistoryReceiver", "demo", """{"USER_NAME":"demo","session_id":"GAMEKEY","session_key":"HISTKEY","COUNT":"12","GAME":"plx_ti","msg":"info"}""" },
        { "HistoryReceiver", "demo", """{"USER_NAME":"demo","session_id":"GAMEKEY","session_key":"HISTKEY","COUNT":"12","GAME":"tk_ti","msg":"info"}""" },
        // a quote in the name cannot end the string early; a character above 127 stays ASCII on the wire
        { "ABTimerHistoryReceiver", "a\"b", """{"USER_NAME":"a\"b","session_id":"GAMEKEY","session_key":"HISTKEY","COUNT":"12","GAME":"ab_ti","msg":"info"}""" },
        { "BaccaaratHistoryReceiver", "zoë", """{"USER_NAME":"zo\u00eb","session_id":"GAMEKEY","session_key":"HISTKEY","COUNT":"12","GAME":"ba_no","msg":"info"}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestCarriesEveryValueAsAStringInOrder(string viewName, string user, string expected)
    {
        // Single throws when the name is missing or registered twice, so a renamed view fails here
        // and not in a later assert.
        var game = HistoryGames.All.Single(g => g.ViewName == viewName);
        var view = Screen(game);
        // The name and the session key are set after the view has opened, so the request has to
        // pick them up when it is built.
        DataHandler.Instance!.userDetails!.user_name = user;
        game.SessionKey = "HISTKEY";
        Assert.Equal(expected, view.BuildRequest(12));
    }

    /// <summary>
    /// The first column counts from 1 at the newest round, whatever the hand is called. Views with
    /// five columns also show the winning number between the hand and the stake; the four-column
    /// ones leave it out.
    /// </summary>
    public static TheoryData<string, string[][]> NewestFirst => new()
    {
        { "RTHistoryReceiver", [["1", "H003", "3", "30", "0"], ["2", "H002", "2", "20", "70"], ["3", "H001", "1", "10", "0"]] },
        { "ABTimerHistoryReceiver", [["1", "H003", "30", "0"], ["2", "H002", "20", "70"], ["3", "H001", "10", "0"]] },
        { "HolvaneHistory", [["1", "H003", "3", "30", "0"], ["2", "H002", "2", "20", "70"], ["3", "H001", "1", "10", "0"]] },
        { "SkarnHistory", [["1", "H003", "30", "0"], ["2", "H002", "20", "70"], ["3", "H001", "10", "0"]] },
    };

    [Theory]
    [MemberData(nameof(NewestFirst))]
    public void RowsListTheNewestRoundFirst(string viewName, string[][] expected)
    {
        var game = HistoryGames.All.Single(g => g.ViewName == viewName);
        var view = Screen(game);
        // The rounds are stored oldest first, so a view that kept the reply's order would put H001
        // on top and fail.
        game.Inbox.Store(Reply(Round(1), Round(2), Round(3)));
        Frames();
        Assert.Equal(expected, Rows(view));
        Assert.True(view.historyPanel!.ActiveSelf);
    }

    [Fact]
    public void TotalsFollowTheRowsOnScreenNotEveryReply()
    {
        var game = TestGame();
        var view = Screen(game);
        game.Inbox.Store(Reply(Round(1), Round(2), Round(3)));
        Frames();
        // The three rounds stake 10, 20 and 30, which makes 60, and only the second one wins, 70.
        Assert.Equal(("60", "70"), (view.TotalPlay!.Content, view.TotalWon!.Content));

        // The second reply replaces the first: 12.5 + 7.5 = 20 and 250 + 0 = 250. Totals carried
        // over from the first reply would read 80 and 320.
        game.Inbox.Store(Reply(("A", 5, 12.5, 250, 0), ("B", 6, 7.5, 0, 0)));
        Frames();
        Assert.Equal(2, view.Rows.Count);
        Assert.Equal(("20", "250"), (view.TotalPlay.Content, view.TotalWon.Content));
        // Row 1 is the older round A, since the newest is on top, and its stake keeps the
        // fraction.
        Assert.Equal("12.5", Rows(view)[1][3]);

        // A reply without rounds still counts as an answer: it clears the old rows, sets both
        // totals to zero and turns on the empty notice.
        game.Inbox.Store(Reply());
        Frames();
        Assert.Empty(view.Rows);
        Assert.Equal(("0", "0"), (view.TotalPlay.Content, view.TotalWon.Content));
        Assert.True(view.emptyNotice!.ActiveSelf);
    }

    /// <summary>
    /// The lists in the reply differ in length on purpose. Counting by winning number gives three
    /// rows from [1, 2, 3]; counting by hand gives two from ["A", "B"], and the third win, 7, is
    /// then not shown.
    /// </summary>
    [Theory]
    [InlineData(HistoryCountList.WinningNo, 3)]
    [InlineData(HistoryCountList.HandId, 2)]
    public void TheCountListSetsTheRowsAndShortListsLeaveBlanks(HistoryCountList countBy, int rows)
    {
        var game = TestGame(HistoryColumns.HandBetWin, countBy: countBy);
        var view = Screen(game);
        game.Inbox.Store(ReplyLists(["A", "B"], [1, 2, 3], [10], [5, 6, 7], []));
        Frames();
        var shown = Rows(view);
        Assert.Equal(rows, shown.Length);
        // row 1 is the last entry of the count list; a list without that entry shows nothing there
        Assert.Equal(rows == 3 ? ["1", "", "", "7"] : ["1", "B", "", "6"], shown[0]);
        // The stake list holds a single entry, so the total is 10 for both row counts; missing
        // entries add nothing.
        Assert.Equal("10", view.TotalPlay!.Content);
    }

    [Theory]
    [InlineData(HistoryHeader.TableNumber, "18001")]
    [InlineData(HistoryHeader.FixedTableNumber, "19408")]
    public void HeaderViewsShowTheTableInPlaceOfTotals(HistoryHeader header, string table)
    {
        // Only the first case may show this value. The fixed header has to print 19408 although
        // the lobby holds 18001.
        LobbyManager.RandomValue = 18001;
        var game = TestGame(header: header);
        var view = Screen(game);
        game.Inbox.Store(Reply(Round(4)));
        Frames();
        Assert.Equal(["WexanTimer", "demo", table], new[] { view.gameNameText!.Content, view.playerNameText!.Content, view.gameIDText!.Content });
        // These headers have no total fields at all, so filling the rows must cope with a null
        // total text.
        Assert.Null(view.TotalPlay);
        Assert.Single(view.Rows);
    }

    [Fact]
    public void TheHolvaneDesktopLayoutShowsRowsWithoutTotals()
    {
        var view = Screen(HistoryGames.Holvane);
        // The flag is set before the reply is handled, as it decides whether that reply's stakes
        // are added up. With the totals on, the two rounds would give 30 and 70.
        view.isWindows = true;
        HistoryGames.Holvane.Inbox.Store(Reply(Round(1), Round(2)));
        Frames();
        Assert.Equal(2, view.Rows.Count);
        Assert.Equal(("0", "0"), (view.TotalPlay!.Content, view.TotalWon!.Content));
        Assert.Equal(0d, view.totalplayamount);
    }

    [Fact]
    public void AnAnswerLeftFromAnEarlierVisitIsNotShown()
    {
        // The answer goes into the inbox before the view exists, the reverse of the other tests.
        // Showing it would present old rounds as the reply to a request that was not yet made.
        HistoryGames.Pavrel.Inbox.Store(Reply(Round(1)));
        var view = Screen(HistoryGames.Pavrel);
        Frames();
        Assert.Empty(view.Rows);
        Assert.False(view.historyPanel!.ActiveSelf);
    }

    [Fact]
    public void TextThatIsNotAnAnswerIsDroppedAndDoesNotBlockTheNext()
    {
        var game = TestGame();
        var view = Screen(game);
        // Three texts wait at once: a JSON string cut short, valid JSON with another msg, and a
        // real answer. The first two must neither throw out of the frame nor stay at the head of
        // the queue, or the third would not be reached.
        game.Inbox.Store("{\"msg\":\"info_det");
        game.Inbox.Store("{\"msg\":\"something_else\"}");
        game.Inbox.Store(Reply(Round(1)));
        Frames();
        Assert.Single(view.Rows);
        Assert.True(game.Inbox.IsEmpty);
    }

    // gate open, counter -> sound played, connection made, panel shown at once
    [Theory]
    [InlineData(false, 3, false, false, false)]
    [InlineData(false, 0, false, false, false)]
    [InlineData(true, 0, true, false, true)]
    [InlineData(true, 3, true, true, false)]
    public void ThePressFollowsTheGateAndTheCounter(bool open, int count, bool sound, bool connects, bool panel)
    {
        using var service = new LoopbackServer();
        // The server has to be listening before its port can be handed to the client, and this
        // must precede the press that connects.
        UseHistoryPort(service.Port);
        var game = TestGame();
        game.RoundCount = () => count;
        game.Gate = () => open;
        var view = Screen(game);
        // Clears what opening the screen may have played, so the count below belongs to the press
        // alone.
        Audio.PlayedClips.Clear();

        view.RequestHistory();
        if (connects)
        {
            using var peer = service.Accept();
            Assert.Equal(1, service.Connections);
        }
        else
        {
            // the press starts its exchange at once or not at all
            Assert.Null(view.socket!.clientReceiveHistoryThread);
        }

        Assert.Equal(sound, Audio.PlayedClips.Count > 0);
        // With three rounds the panel is still hidden here, because it waits for an answer and the
        // accepted peer sends none. With no rounds there is nothing to ask for, so it opens
        // directly.
        Assert.Equal(panel, view.historyPanel!.ActiveSelf);
    }

    /// <summary>
    /// Pairs a view with a setter for the static counter its game keeps. A new history view needs
    /// an entry here, or its counter goes unchecked.
    /// </summary>
    public static TheoryData<string, Action<int>> Counters => new()
    {
        { "SkarnHistory", n => Velmora.Client.Games.Crash.SFS_Connect.betCount = n },
        { "HolvaneHistory", n => Velmora.Client.Games.Draw.TripleBetGridManager.betCount = n },
        { "ABTimerHistoryReceiver", n => Velmora.Client.Games.Cards.ABBetManager.gameCount = n },
        { "BaccaaratHistoryReceiver", n => Velmora.Client.Games.Cards.Baccarat_Manager.gameCount = n },
        { "FNTimerHistoryReceiver", n => Velmora.Client.Games.Cards.LuckySpinManager.GameCount = n },
        { "PVHistoryReceiver", n => Velmora.Client.Games.Roulette.PVBetManager.gameCount = n },
        { "DRVHistoryReceiver", n => Velmora.Client.Games.Roulette.DRVBetManager.gameCount = n },
        { "HistoryReceiver", n => Velmora.Client.Games.Roulette.TKBetManager.gameCount = n },
        { "RTHistoryReceiver", n => Velmora.Client.Games.Roulette.RouletteTimerBetManager.gameCount = n },
        { "RondexTimerHistoryReceiver", n => Velmora.Client.Games.Draw.Rondex_BetManager.gameCount = n },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void EveryViewReadsItsOwnGamesCounter(string viewName, Action<int> setCounter)
    {
        // The counters are static and may hold values from earlier tests, so all listed ones go to
        // zero before one is raised.
        foreach (var other in Counters)
        {
            ((Action<int>)other[1])(0);
        }

        setCounter(7);
        // Checks the other games too: a view wired to a neighbour's counter would read 7 where 0
        // is due, and its own case would read 0.
        Assert.All(HistoryGames.All, g => Assert.Equal(g.ViewName == viewName ? 7 : 0, g.RoundCount()));
        Assert.Empty(HistoryGames.Unbound);
    }

    [Fact]
    public void APressWithNoRoundsShowsTheRowsOfTheEarlierOpening()
    {
        var game = TestGame();
        var view = Screen(game);
        game.Inbox.Store(Reply(Round(1), Round(2)));
        Frames();
        // Hides the panel by hand while the rows stay, which is the state a player leaves on
        // closing it.
        view.historyPanel!.SetActive(false);

        // A count of zero means the press asks for nothing, so no new answer can replace the two
        // rows already there.
        game.RoundCount = () => 0;
        view.RequestHistory();
        Assert.True(view.historyPanel.ActiveSelf);
        Assert.Equal(2, view.Rows.Count);
    }
}
