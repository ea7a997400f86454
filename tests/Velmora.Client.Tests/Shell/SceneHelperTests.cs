/*
 * Checks the small helper components of the shell, each on objects built by hand. Most tests
 * create the objects, set the component's fields, step World by a fixed frame time and read the
 * result. Where a component acts as soon as it is added or enabled, the order of set-up is part of
 * the test: the objects it looks for have to exist and its fields have to be set beforehand.
 */
using System.Numerics;
using Velmora.Client.Shell;
using Velmora.Engine;

namespace Velmora.Client.Tests.Shell;

[Collection("engine")]
public sealed class SceneHelperTests : ShellTest
{
    /// <summary>
    /// Scene builder used for both scenes below, so that each brings an event system and the
    /// component that removes a duplicate.
    /// </summary>
    private static void SceneWithEventSystem(Scene scene)
    {
        var es = GameObject.CreateIn(scene, "EventSystem", ui: false);
        es.AddComponent<UIEventSystem>();
        es.AddComponent<EventSystemAutoKiller>();
    }

    [Fact]
    public void AnAddedSceneWithItsOwnEventSystemLeavesOne()
    {
        SceneManager.Register("MainMenu", SceneWithEventSystem);
        SceneManager.Register("Lobby", SceneWithEventSystem);
        // MainMenu gets a frame of its own before Lobby is added, which makes Lobby's event system
        // the duplicate. The two frames after that leave time for it to be destroyed.
        SceneManager.LoadScene("MainMenu", LoadSceneMode.Additive);
        World.Step(1 / 60f);
        SceneManager.LoadScene("Lobby", LoadSceneMode.Additive);
        World.StepFrames(2, 1 / 60f);

        var left = EngineObject.FindObjectsOfType<UIEventSystem>();
        Assert.Single(left);
        Assert.Equal("MainMenu", left[0].GameObject.Scene.Name);
        Assert.Equal(1, LogSink.Count("Duplicate EventSystem found. Destroying this one: EventSystem"));
    }

    [Fact]
    public void ANotificationShownTwiceIsHiddenTimerSecondsAfterEachShowing()
    {
        var note = GameObject.CreateUI("Note");
        // The object is hidden while the component is added, so the timer is already 2 when the
        // first showing starts it.
        note.SetActive(false);
        note.AddComponent<NotificationManager>().timer = 2f;

        note.SetActive(true); // t = 0
        World.StepSeconds(1f, 0.1f);
        // Hiding does not cancel the hide that is already due, and showing again adds another. The
        // showing from t = 1 is therefore cut short at 2 by the first one's timer.
        note.SetActive(false);
        note.SetActive(true); // t = 1
        World.StepSeconds(1.05f, 0.1f); // the first showing's time is up at 2
        Assert.False(note.ActiveSelf);

        note.SetActive(true); // t = 2.1: the second showing's hide (at 3) is still due
        // This reaches t = 2.8, just before the hide due at 3; the next step goes to 3.1. The
        // third showing's own hide would only come at 4.1.
        World.StepSeconds(0.7f, 0.1f);
        Assert.True(note.ActiveSelf);
        World.StepSeconds(0.3f, 0.1f);
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void ANotificationShownOnceStaysForItsTimer()
    {
        var note = GameObject.CreateUI("Note");
        note.SetActive(false);
        note.AddComponent<NotificationManager>().timer = 2f;
        note.SetActive(true);
        // Stops at 1.9, just inside the 2 seconds, and then goes on to 2.1, just past them.
        World.StepSeconds(1.9f, 0.1f);
        Assert.True(note.ActiveSelf);
        World.StepSeconds(0.2f, 0.1f);
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void ChangeThenChangeBackLeavesObjShownAtObj1sPlace()
    {
        var a = GameObject.CreateUI("A");
        var b = GameObject.CreateUI("B");
        a.Transform.Position = new Vector3(100, 50, 0);
        b.Transform.Position = new Vector3(-300, 20, 0);
        b.SetActive(false);
        var swap = GameObject.CreateUI("Swap").AddComponent<ChangeObject>();
        swap.obj = a;
        swap.obj1 = b;

        swap.ChangeObjetct();
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.Equal(new Vector3(100, 50, 0), b.Transform.Position);

        // Moving B before changing back shows that A takes the place B has now, (7, 8), and not
        // its own old one at (100, 50).
        b.Transform.Position = new Vector3(7, 8, 0);
        swap.ChangeObjetct1();
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal(new Vector3(7, 8, 0), a.Transform.Position);
    }

    [Fact]
    public void CameraoffHidesTheStartUpCameraAndCanvasAndShowsThemAgain()
    {
        var cam = GameObject.Create("InitialCamera");
        var canvas = GameObject.CreateUI("InitialCanvas");
        // The camera and the canvas are looked up when the component is added, so they must exist
        // by now; they are hidden at once, without a frame being stepped.
        var off = GameObject.CreateUI("Screen").AddComponent<Cameraoff>();

        Assert.False(cam.ActiveSelf);
        Assert.False(canvas.ActiveSelf);
        off.CamAndCanvasOn();
        Assert.True(cam.ActiveSelf);
        Assert.True(canvas.ActiveSelf);
    }

    [Fact]
    public void CameraoffWithoutTheObjectsHidesNothing()
    {
        var other = GameObject.Create("SomeCamera");
        var off = GameObject.CreateUI("Screen").AddComponent<Cameraoff>();
        Assert.Null(off.initialCamera);
        Assert.Null(off.initialCanvas);
        Assert.True(other.ActiveSelf);
        // With both fields null this call must simply return; an exception would fail the test.
        off.CamAndCanvasOn();
    }

    [Fact]
    public void DraggingTheHandleMovesTheSquareToThePointer()
    {
        var root = GameObject.CreateUI("Canvas");
        root.RectTransform!.Stretch();
        root.AddComponent<Canvas>();
        var square = GameObject.CreateUI("Square", root.Transform);
        // The square starts far from the pointer, so the end position tells following from
        // shifting: moved by the drag distance alone, it would end at (-480, 80) and not at (120,
        // 80).
        square.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(-600, 0), new Vector2(50, 50));
        square.AddComponent<Square>();
        var handle = GameObject.CreateUI("Handle", root.Transform);
        // 300 by 300 around the centre reaches 150 each way, so the pointer stays over the handle
        // up to its last position.
        handle.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        handle.AddComponent<Image>();
        var drag = handle.AddComponent<CustomDrag>();
        drag.objectWidth = square;

        // Input has to be fed between BeginFrame and Step for that step to see it as the frame's
        // own.
        void Frame(Action feed)
        {
            Input.BeginFrame();
            feed();
            World.Step(1 / 60f);
        }

        Frame(() => Input.MoveMouse(Vector2.Zero));
        // The first frame has filled Ondrag with the Square component found on objectWidth.
        Assert.Same(square.GetComponent<Square>(), drag.Ondrag);
        Frame(() => Input.SetMouseButton(MouseButton.Left, true));
        Frame(() => Input.MoveMouse(new Vector2(60, 40)));
        Frame(() => Input.MoveMouse(new Vector2(120, 80)));

        Assert.Equal(new Vector3(120, 80, 0), square.Transform.Position);
    }

    [Fact]
    public void ButtonThresholdIsSetOnEveryListedImage()
    {
        var images = Enumerable.Range(0, 4).Select(i => GameObject.CreateUI("I" + i).AddComponent<Image>()).ToList();
        var t = GameObject.CreateUI("T").AddComponent<UIButtonThreshold>();
        // Images 0 and 1 go in one list and image 2 in the other; image 3 is in neither and must
        // keep its 0.
        t.buttons = images[..2];
        t.groupBetButtons = images[2..3];
        World.Step(1 / 60f);
        Assert.Equal([0.5f, 0.5f, 0.5f, 0f], images.Select(i => i.AlphaHitTestMinimumThreshold));
    }

    [Fact]
    public void RotatorTurnsItsSpeedEveryFrameClockwise()
    {
        var go = GameObject.CreateUI("Wheel");
        go.AddComponent<Rotator>();
        World.StepFrames(3, 1 / 60f);
        // Three frames at the default speed turn the wheel by 10 degrees each; clockwise is
        // negative.
        Assert.Equal(-30f, go.Transform.LocalRotation, 3);

        go.GetComponent<Rotator>()!.speed = 4f;
        go.SetActive(false);
        go.SetActive(true); // the step is taken when enabled
        // This frame is twice as long, yet the turn is exactly the new speed, -30 - 4 = -34: the
        // step counts per frame, not per second.
        World.StepFrames(1, 1 / 30f);
        Assert.Equal(-34f, go.Transform.LocalRotation, 3);
    }

    [Fact]
    public void FullScreenToggles()
    {
        var fs = GameObject.CreateUI("F").AddComponent<FullScreen>();
        Assert.False(Screen.FullScreen);
        fs.Change();
        Assert.True(Screen.FullScreen);
        fs.Change();
        Assert.False(Screen.FullScreen);
    }

    [Fact]
    public void ExampleLogsTheScriptsPathAndWritesNoTrace()
    {
        GameObject.CreateUI("E").AddComponent<example>();
        World.StepFrames(3, 1 / 60f);
        // Three frames and a single line: the path is logged once, not on each frame.
        Assert.Equal(1, LogSink.Count("path---->" + DataFolder + "/Scripts"));
        Assert.False(File.Exists(Path.Combine(DataFolder, "LogTrace.text")));
        Assert.False(File.Exists(DataFolder + "/LogTrace.text"));
    }
}
