/*
 * Drives the client's UI root, its popups, the connectivity watcher and the quit-panel slide
 * through simulated frames. The online field plays the network: the constructor gives
 * InternetChecker a delegate that reads it, so a flip shows up when the watcher next checks. Frame
 * clears the input edges, applies key changes and steps the world once, and Seconds repeats that
 * to cover a span of game time. Tests then read popup flags, loaded scenes and LogSink messages. A
 * test that creates objects steps a frame before it presses a key.
 */
using System.Numerics;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.UI;

namespace Velmora.Client.Tests.Shell;

[Collection("engine")]
public sealed class UiShellTests : ShellTest
{
    private bool online = true;

    public UiShellTests()
    {
        // The lambda captures the test instance and reads the field at each call, so tests only
        // have to set online and needn't assign the delegate again.
        InternetChecker.Reachability = () => online;
    }

    private static void Frame(Action? input = null, float dt = 1 / 60f)
    {
        // The order matters: BeginFrame drops the last frame's key edges, so input applied before
        // it would be lost, and input applied after the step would come a frame late.
        Input.BeginFrame();
        input?.Invoke();
        World.Step(dt);
    }

    /// <summary>Frames as the host runs them: input edges cleared at each.</summary>
    private static void Seconds(float seconds, float dt)
    {
        // Rounds up so that the whole span is covered: 1 s at 0.3 s a frame gives 4 frames, not 3.
        for (var i = 0; i < (int)MathF.Ceiling(seconds / dt); i++)
        {
            Frame(null, dt);
        }
    }

    /// <summary>
    /// The text is a percentage cut to two decimals with zeros kept (0.456 gives 45.60%), while the
    /// bar takes the plain fraction, compared to four decimals because it is a float.
    /// </summary>
    [Theory]
    [InlineData(1f, "100.00%")]
    [InlineData(0f, "0.00%")]
    [InlineData(0.4567f, "45.67%")]
    [InlineData(0.456f, "45.60%")]
    public void ProgressShowsTwoDecimals(float value, string text)
    {
        var ui = UIController.Create();
        ui.OnProgressUpdate(value);
        Assert.Equal(text, ui.progress!.progressValueText!.Content);
        Assert.Equal(value, ui.progress.progressBar!.FillAmount, 4);
    }

    [Fact]
    public void ShowProgressStoresTheCallbackShowsZeroThenFeedsIt()
    {
        var ui = UIController.Create();
        var fed = new List<float>();
        Assert.False(ui.progress!.IsShown);

        // The callback has to call OnProgressUpdate itself for the text to change. The list ends
        // up with 0.25 alone, which shows that the reset to zero does not pass through the
        // callback.
        ui.ShowProgress(v => { fed.Add(v); ui.OnProgressUpdate(v); }, 0.25f);
        Assert.True(ui.progress.IsShown);
        Assert.Equal([0.25f], fed);
        Assert.Equal("25.00%", ui.progress.progressValueText!.Content);
        // Calls the stored delegate as a later progress report would, so the same lambda carries
        // 0.5 to the text.
        ui.onProgressUpdate!(0.5f);
        Assert.Equal("50.00%", ui.progress.progressValueText.Content);

        ui.HideProgress();
        Assert.False(ui.progress.IsShown);
        Assert.Equal("0.00%", ui.progress.progressValueText.Content);
    }

    [Fact]
    public void BackKeyTogglesTheExitConfirmation()
    {
        var ui = UIController.Create();
        Frame();
        Assert.False(ui.exitGame!.IsShown);

        Frame(() => Input.PressKey(Key.Escape));
        Assert.True(ui.exitGame.IsShown);
        Frame(); // held, no new press
        Assert.True(ui.exitGame.IsShown);
        Frame(() => Input.ReleaseKey(Key.Escape));
        // The release came in a frame of its own, so this counts as a new press and closes the
        // popup; pressing a key still held would give no edge.
        Frame(() => Input.PressKey(Key.Escape));
        Assert.False(ui.exitGame.IsShown);

        ui.exitGame.Show();
        ui.exitGame.ExitNo();
        Assert.False(ui.exitGame.IsShown);
    }

    [Fact]
    public void ExitYesLogsOutWithABlankBeforeSoftAndQuits()
    {
        var ui = UIController.Create();
        Frame();
        ui.exitGame!.Show();
        ui.exitGame.ExitYes();

        Assert.False(ui.exitGame.IsShown);
        Assert.True(Application.IsQuitting);
        // Assert.Single also proves that the logout is sent once. The checks are on raw text, so
        // the blank before "soft" counts: a serializer that writes compact JSON would fail here.
        var sent = Assert.Single(LogSink.Messages, m => m.StartsWith("Send to Server :", StringComparison.Ordinal));
        Assert.Contains("\"msg\":\"logout_me\"", sent, StringComparison.Ordinal);
        Assert.Contains(", \"soft\":", sent, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondRootDestroysItselfAndLeavesTheFirstWired()
    {
        var first = UIController.Create();
        var second = UIController.Create();
        Frame();

        Assert.Same(first, UIController.Instance);
        Assert.False(EngineObject.IsAlive(second));
        // The destroyed root can still be read as a plain C# object, and its reference must lead
        // to the surviving one.
        Assert.Same(first, second.uiController);
        // Dropping the network now shows that the second root's end did not take the first one's
        // watcher callbacks with it.
        online = false;
        Frame();
        Assert.True(first.noInternetPopup!.IsShown);
    }

    [Fact]
    public void NetworkLostInAGameShowsThePopupAndReturnsToTheLoginScene()
    {
        SceneManager.Register("MainMenu", _ => { });
        SceneManager.Register("RouletteTimer", _ => { });
        var ui = UIController.Create();
        SceneManager.LoadScene("RouletteTimer", LoadSceneMode.Additive);
        SocketController.ActiveGame = "RouletteTimer";
        Frame();
        Frame();
        Assert.True(SceneManager.IsLoaded("RouletteTimer"));

        online = false;
        // The popup is due in the same frame as the loss, while the change of scenes is given two
        // more frames.
        Frame();
        Assert.True(ui.noInternetPopup!.IsShown);
        Frame();
        Frame();
        Assert.False(SceneManager.IsLoaded("RouletteTimer"));
        Assert.True(SceneManager.IsLoaded("MainMenu"));

        // the lost edge fires once, not every frame
        Frame();
        Assert.Equal(1, LogSink.Count("Unloaded scene: RouletteTimer"));

        online = true;
        Frame();
        Assert.False(ui.noInternetPopup.IsShown);
    }

    /// <summary>
    /// ActiveGame says Lobby although the loaded scene is the game, so an unload that went by the
    /// key alone would leave the game running. It would also ask for a scene that isn't loaded,
    /// which the last assertion rules out through the log.
    /// </summary>
    [Theory]
    [InlineData("Drevin")]
    [InlineData("Mendor")]
    public void NetworkLostWithAGameThatLeavesTheKeyAtLobbyUnloadsThatGameToo(string game)
    {
        SceneManager.Register("MainMenu", _ => { });
        SceneManager.Register(game, _ => { });
        var ui = UIController.Create();
        SceneManager.LoadScene(game, LoadSceneMode.Additive);
        SocketController.ActiveGame = "Lobby";
        Frame();
        Frame();

        online = false;
        Frame();
        Frame();
        Frame();
        Assert.True(ui.noInternetPopup!.IsShown);
        Assert.False(SceneManager.IsLoaded(game));
        Assert.True(SceneManager.IsLoaded("MainMenu"));
        Assert.False(LogSink.Contains("is not loaded and can't be unloaded"));
    }

    [Fact]
    public void NetworkLostOnTheLoginScreenOnlyShowsThePopup()
    {
        SceneManager.Register("MainMenu", _ => { });
        var ui = UIController.Create();
        SceneManager.LoadScene("MainMenu", LoadSceneMode.Additive);
        SocketController.ActiveGame = "MainMenu";
        Frame();
        // Counted once MainMenu is in, so that loading it a second time or unloading it would
        // change the number.
        var scenes = SceneManager.SceneCount;

        online = false;
        Frame();
        Frame();
        Assert.True(ui.noInternetPopup!.IsShown);
        Assert.Equal(scenes, SceneManager.SceneCount);
        Assert.DoesNotContain(LogSink.Messages, m => m.StartsWith("Unloaded scene", StringComparison.Ordinal));
    }

    [Fact]
    public void ReconnectWhileOfflineShowsThePopupAgainAtOnce()
    {
        var ui = UIController.Create();
        online = false;
        Frame();
        var popup = ui.noInternetPopup!;
        Assert.True(popup.IsShown);

        // No frame runs between the click and the check, so the popup must be up again when the
        // call returns.
        popup.OnReconnectClicked();
        Assert.True(popup.IsShown);

        online = true;
        popup.OnReconnectClicked();
        Assert.False(popup.IsShown);
        // One more frame lets the watcher run, which must not bring the popup back.
        Frame();
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void StartingWithoutNetworkGivesALostEdgeInTheFirstFrame()
    {
        online = false;
        var ui = UIController.Create();
        // Create alone does not show the popup; the loss is only noticed when the first frame
        // runs, even though the network was down from the start.
        Assert.False(ui.noInternetPopup!.IsShown);
        Frame();
        Assert.True(ui.noInternetPopup.IsShown);
        Assert.Single(EngineObject.FindObjectsOfType<InternetChecker>());
        Assert.Equal("InternetChecker", InternetChecker.Instance.GameObject.Name);
    }

    [Fact]
    public void WatcherCallbacksHoldOneActionEach()
    {
        var watcher = InternetChecker.Instance;
        var calls = new List<string>();
        watcher.OnInternetLost = () => calls.Add("a");
        // A plain assignment replaces the earlier action, so only "b" is called; with += both
        // would run.
        watcher.OnInternetLost = () => calls.Add("b");
        online = false;
        Frame();
        Assert.Equal(["b"], calls);
    }

    /// <summary>
    /// Builds the panel hidden, with its start at x = -1500 and path points 500 apart from x =
    /// -1000, so three points lie at -1000, -500 and 0. The caller steps the first frame.
    /// </summary>
    private static GameQuit QuitScene(int points, float duration, out GameObject panel)
    {
        var go = GameObject.CreateUI("QuitHolder");
        panel = GameObject.CreateUI("QuitPannel");
        panel.SetActive(false);
        var start = GameObject.CreateUI("StartPlace");
        start.Transform.Position = new Vector3(-1500, 0, 0);
        var quit = go.AddComponent<GameQuit>();
        quit.QuitPannel = panel;
        quit.target = panel.Transform;
        quit.StartPlace = start.Transform;
        quit.duration = duration;
        for (var i = 0; i < points; i++)
        {
            quit.pathPoints.Add(new Vector3(-1000 + (500 * i), 0, 0));
        }

        return quit;
    }

    /// <summary>
    /// Three points have two gaps, so a duration of 1 s gives 1 / 2 = 0.5 s a move. The move from
    /// the start place to the first point takes as long, which makes 1.5 s in all, and the 1.6 s
    /// run covers it.
    /// </summary>
    [Fact]
    public void ThreePointQuitPathMakesThreeMovesOfHalfASecond()
    {
        var quit = QuitScene(3, 1f, out var panel);
        var moves = new List<(Vector3 To, float Seconds, double At)>();
        quit.MoveStarted += (to, s) => moves.Add((to, s, Time.TimeSinceStart));
        Frame();

        Frame(() => Input.PressKey(Key.Escape));
        Assert.Equal(1, LogSink.Count("Back button pressed"));
        Assert.True(panel.ActiveSelf);
        Seconds(1.6f, 0.01f);

        Assert.Equal(3, moves.Count);
        Assert.All(moves, m => Assert.Equal(0.5f, m.Seconds));
        Assert.Equal([new Vector3(-1000, 0, 0), new Vector3(-500, 0, 0), new Vector3(0, 0, 0)], moves.Select(m => m.To));
        // Compared to one decimal, since moves can only begin on frame boundaries 0.01 s apart.
        Assert.Equal(0.5, moves[1].At - moves[0].At, 1);
        Assert.Equal(0.5, moves[2].At - moves[1].At, 1);
        Assert.Equal(new Vector3(0, 0, 0), panel.Transform.Position);
    }

    [Fact]
    public void EachBackPressRestartsTheSlideFromTheStart()
    {
        var quit = QuitScene(2, 1f, out var panel);
        Frame();
        Frame(() => Input.PressKey(Key.Escape));
        Seconds(0.7f, 0.01f);
        Assert.NotEqual(-1500f, panel.Transform.Position.X);
        Frame(() => Input.ReleaseKey(Key.Escape));
        Frame(() => Input.PressKey(Key.Escape));
        // A range rather than exactly -1500, because the new slide may already have moved the
        // panel within this frame.
        Assert.True(panel.Transform.Position.X < -1400f, $"at {panel.Transform.Position.X}");
    }

    [Fact]
    public void FewerThanTwoPointsWarnsAndLeavesThePanelAtItsStart()
    {
        var quit = QuitScene(1, 1f, out var panel);
        Frame();
        quit.QiutPannelOpen();
        Seconds(1f, 0.05f);
        Assert.Equal(1, LogSink.Count("Add at least two path points!"));
        Assert.True(panel.ActiveSelf);
        // The panel is shown and put at StartPlace even though the path is too short to slide
        // along.
        Assert.Equal(new Vector3(-1500, 0, 0), panel.Transform.Position);
    }

    [Fact]
    public void QuitButtonLogsOutAndQuits()
    {
        var quit = QuitScene(2, 1f, out _);
        quit.Game_Quit();
        Assert.True(Application.IsQuitting);
        Assert.Contains(LogSink.Messages, m => m.StartsWith("Send to Server :{\"msg\":\"logout_me\"", StringComparison.Ordinal) && m.Contains(", \"soft\":", StringComparison.Ordinal));
    }
}
