/*
 * Checks when RedrawGate asks for a frame to be drawn and when it lets one pass. The constructor
 * sets up a box, a label and a button and runs two frames, so tests start from a settled screen.
 * Tests then change something and call Frame, which steps the engine, rebuilds the shared draw
 * list and puts it to the gate. The gate carries state from one frame to the next, so the number
 * and order of Frame calls are part of what is tested, the constructor's two included.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>The host draws a frame only when its picture differs from the one on screen.</summary>
[Collection("engine")]
public sealed class RedrawTests : EngineTest
{
    private readonly RedrawGate gate = new();
    private readonly DrawList list = new();
    private readonly RectTransform root;
    private readonly Image box;
    private readonly Text label;
    private readonly Image button;

    public RedrawTests()
    {
        root = Build.Root();
        box = Build.ImageBox("box", root, new Vector2(-300, 0), new Vector2(100, 100));
        label = Build.Box("label", root, new Vector2(0, 200), new Vector2(300, 60)).AddComponent<Text>();
        label.Content = "Balance 100";
        button = Build.ImageBox("button", root, new Vector2(300, 0), new Vector2(200, 80));
        button.AddComponent<Button>();

        // the first frame always draws; after it the screen is settled
        Assert.True(Frame());
        // This quiet frame already counts towards the safety draw and towards gate.Skipped, which
        // the counts in the safety test rely on.
        Assert.False(Frame());
    }

    /// <summary>One update and the host's question: does this frame need drawing?</summary>
    private bool Frame(Action? input = null, int width = 1280, int height = 720)
    {
        // Input and updates must run before the list is built, or the gate would judge the picture
        // of the frame before. Width and height go only to the gate, so a test can change the
        // window size while the list stays the same.
        Feed.Frame(input);
        Renderer.Build(list);
        return gate.ShouldDraw(list, width, height);
    }

    /// <summary>
    /// These names are the case labels of Change; a name added here without a case there makes
    /// Change throw.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "text", "same text, new string", "colour", "tint", "moved object", "rotated object", "scaled object", "sprite",
        "repainted texture", "hidden object", "object added", "object destroyed", "mask", "scene load", "pointer over a button",
    ];

    private void Change(string what)
    {
        switch (what)
        {
            case "text":
                label.Content = "Balance 90";
                break;
            case "same text, new string":
                // a value rewritten each frame with the same figure is no change
                label.Content = string.Concat("Balance ", "100");
                break;
            case "colour":
                box.Color = new Color(1, 0, 0);
                break;
            case "tint":
                box.Tint = new Color(0.5f, 0.5f, 0.5f);
                break;
            case "moved object":
                box.RectTransform!.AnchoredPosition += new Vector2(4, 0);
                break;
            case "rotated object":
                box.Transform.LocalRotation = 10;
                break;
            case "scaled object":
                root.LocalScale = new Vector3(1.1f, 1.1f, 1);
                break;
            case "sprite":
                box.Sprite = new Sprite(new Texture2D("other", 2, 2));
                break;
            case "repainted texture":
                // No object on screen changes here, only the texture's content, and the frame must
                // still draw.
                Graphic.WhiteTexture.MarkChanged();
                break;
            case "hidden object":
                box.GameObject.SetActive(false);
                break;
            case "object added":
                Build.ImageBox("new", root, new Vector2(0, -200), new Vector2(50, 50));
                break;
            case "object destroyed":
                EngineObject.Destroy(box.GameObject);
                break;
            case "mask":
                box.AddComponent<RectMask>();
                // The 500x500 child sticks out of its 100x100 masked parent, so the mask has
                // something to clip.
                Build.ImageBox("inside", box.Transform, Vector2.Zero, new Vector2(500, 500));
                break;
            case "scene load":
                // The scene holds one stretched image, so loading it alters the picture and not
                // just the list of loaded scenes.
                SceneManager.Register("Extra", s => GameObject.CreateIn(s, "extra").AddComponent<Image>().RectTransform!.Stretch());
                SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
                break;
            case "pointer over a button":
                // Nothing to do here: the mouse move is passed to Frame as input.
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(what));
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_on_screen_draws_the_next_frame_and_only_that_one(string what)
    {
        Change(what);
        var input = what == "pointer over a button" ? () => Input.MoveMouse(new Vector2(300, 0)) : (Action?)null;
        var drew = Frame(input);
        // The one row where drawing would be the mistake, so it ends before the checks for a draw.
        if (what == "same text, new string")
        {
            Assert.False(drew);
            return;
        }

        Assert.True(drew, what);

        // a hover colour may fade in over a few frames; then the screen settles again
        var settled = false;
        for (var i = 0; i < 10 && !settled; i++)
        {
            // The same input goes in again, so the pointer rests on the button while its colour
            // settles.
            settled = !Frame(input);
        }

        Assert.True(settled, $"{what}: still drawing ten frames later");
    }

    [Fact]
    public void Frames_with_nothing_changed_draw_nothing_but_the_safety_draw()
    {
        // routines, timers and updates that leave the picture alone do not draw
        var ticks = 0;
        box.GameObject.AddComponent<Ticker>().Tick = () => ticks++;
        box.Invoke(() => ticks += 100, 0.05f);
        var drawn = new List<int>();
        for (var i = 1; i <= RedrawGate.SafetyFrames * 2; i++)
        {
            if (Frame())
            {
                drawn.Add(i);
            }
        }

        // the settling frame in the constructor counted one
        Assert.Equal([RedrawGate.SafetyFrames - 1, (2 * RedrawGate.SafetyFrames) - 1], drawn);
        // One tick per loop frame, plus 100 from the delayed call, which must run exactly once;
        // undrawn frames still update the engine.
        Assert.Equal((RedrawGate.SafetyFrames * 2) + 100, ticks);
        // The constructor's one skipped frame plus the loop's 2 * SafetyFrames frames, less the
        // two drawn.
        Assert.Equal((2 * RedrawGate.SafetyFrames) - 1, gate.Skipped);
    }

    [Fact]
    public void A_running_tween_draws_every_frame_until_it_ends()
    {
        box.Transform.LocalMoveXTo(0, 0.25f);
        var frames = Enumerable.Range(0, 20).Select(_ => Frame()).ToArray();

        // 15 frames of movement (the last lands on the end value), then still
        Assert.All(frames[..15], Assert.True);
        // Index 15 is left out of both checks, so the first frame after the movement may either
        // draw or not.
        Assert.All(frames[16..], Assert.False);
    }

    [Fact]
    public void A_new_window_size_an_exposed_window_or_measuring_draws()
    {
        Assert.True(Frame(width: 960, height: 540));
        Assert.False(Frame(width: 960, height: 540));

        // Asks for one draw although list and size are unchanged; the frame after it is quiet
        // again.
        gate.Invalidate();
        Assert.True(Frame(width: 960, height: 540));
        Assert.False(Frame(width: 960, height: 540));

        gate.Always = true;
        Assert.True(Frame(width: 960, height: 540));
        Assert.True(Frame(width: 960, height: 540));
    }

    [Fact]
    public void An_unloaded_scene_releases_the_textures_it_made_and_leaves_shared_art()
    {
        // Counts are compared with this starting value, since the total is static and may include
        // textures of other scenes.
        var before = SceneManager.OwnedTextureCount;
        Texture2D? own = null;
        var shared = Art.Art.Panel;
        SceneManager.Register("Table", s =>
        {
            var t = s.Own(new Texture2D("table-cell", 8, 8));
            // The builder runs on each load and replaces this reference. In the second pass the
            // texture from the first is already released, so finding an unreleased one proves that
            // a new one was made.
            own = t;
            var go = GameObject.CreateIn(s, "cell");
            go.AddComponent<Image>().Sprite = new Sprite(t);
            GameObject.CreateIn(s, "panel").AddComponent<Image>().Sprite = shared;
        });

        for (var pass = 0; pass < 2; pass++)
        {
            SceneManager.LoadScene("Table", LoadSceneMode.Additive);
            Assert.True(Frame());
            Assert.Equal(before + 1, SceneManager.OwnedTextureCount);
            Assert.False(own!.IsReleased);

            SceneManager.UnloadSceneAsync("Table");
            // The unload is asynchronous, so two frames pass before its effects are checked.
            Frame();
            Frame();
            Assert.False(SceneManager.IsLoaded("Table"));
            Assert.Equal(before, SceneManager.OwnedTextureCount);
            Assert.True(own.IsReleased);
            // The shared art was never passed to Own, so the unload must not release it even
            // though an image in the scene used it.
            Assert.False(shared.Texture.IsReleased);
        }
    }

    private sealed class Ticker : Component
    {
        public Action? Tick { get; set; }

        protected internal override void Update() => Tick?.Invoke();
    }
}
