/*
 * Drives the game loop of the desktop client, from creating the window to handing its global hooks
 * back. Base initialization runs LoadContent, which installs the fonts, text measurer and audio
 * and then calls the boot action, and only afterwards are the event handlers subscribed. Each tick
 * then goes Update, BeginDraw, Draw, EndDraw: Update steps the world, BeginDraw rebuilds the
 * shared draw list and asks the gate whether it needs showing, and Draw and EndDraw run only if it
 * does. Screenshots, benchmarks and timed exits hang on two counters, one for updates and one for
 * drawn frames, which drift apart while the screen is idle.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Runs the engine in a MonoGame window: feeds input, steps the world once per update and draws
/// the frame's draw list.
/// A frame whose picture is the one on screen is neither drawn nor presented; the loop sleeps to the
/// next update, which runs at its usual pace.
/// </summary>
public sealed class DesktopHost : Game
{
    private readonly AppSettings settings;
    private readonly Action? boot;
    private readonly GraphicsDeviceManager graphics;
    /// <summary>
    /// One list reused by all frames: BeginDraw fills it, the gate compares it, Draw paints it and
    /// the benchmark report reads its item count.
    /// </summary>
    private readonly DrawList list = new();
    private readonly RedrawGate gate = new();
    /// <summary>
    /// Shared by the four stages of a tick, each of which restarts it, so a stage must store its
    /// reading before the next one begins.
    /// </summary>
    private readonly Stopwatch clock = new();
    private readonly DesktopInput input = new();
    private readonly string fontPath;
    private readonly string boldFontPath;
    private readonly IReadOnlyList<string> fallbackFonts;
    private DrawListPainter? painter;
    private Fonts? fonts;
    /// <summary>
    /// True while this class itself calls ApplyChanges, so that a size event raised by that call
    /// does not start another resize.
    /// </summary>
    private bool resizing;
    /// <summary>
    /// Back buffer size to return to when full screen ends.
    /// </summary>
    private Point windowedSize;
    /// <summary>
    /// Path of a requested screenshot; it stays set across undrawn ticks until a Draw takes it.
    /// </summary>
    private string? pendingShot;
    private double updateMs;
    private double buildMs;
    private double drawMs;
    private long updateAllocated;
    private long drawAllocated;
    private bool benchReported;
    private int buildFailures;
    /// <summary>
    /// Counts updates, drawn or not, whereas FramesDrawn counts only pictures painted.
    /// </summary>
    private int framesStepped;

    public DesktopHost(AppSettings settings, Action? boot = null)
    {
        this.settings = settings;
        this.boot = boot;

        // before any window: a missing font is a settings problem, not a blank screen
        (fontPath, boldFontPath) = FontLocator.Locate(settings.Font, settings.FontBold);
        fallbackFonts = FontLocator.Fallbacks(settings.FontFallback);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.Width,
            PreferredBackBufferHeight = settings.Height,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = !settings.Uncapped,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        windowedSize = new Point(settings.Width, settings.Height);
        // Uncapped turns off both the fixed step and, above, vertical sync; with either left on,
        // the frame rate would still be held back.
        IsFixedTimeStep = !settings.Uncapped;
        TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = settings.Title;

        // measuring wants every frame drawn; without the cap an undrawn frame would only spin
        gate.Always = settings.DrawEveryFrame || settings.Uncapped || settings.BenchFrames > 0;
    }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Textures held on the GPU.</summary>
    public int GpuTextureCount => painter?.TextureCount ?? 0;

    public FrameStats Stats { get; } = new();

    /// <summary>Whether a screenshot could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Raised once after <see cref="AppSettings.BenchFrames"/> measured frames.</summary>
    public event Action<FrameStats>? BenchFinished;

    /// <summary>Writes the next fully drawn frame to a PNG file.</summary>
    public void SaveScreenshot(string path) => pendingShot = path;

    protected override void Initialize()
    {
        // Must come first: it creates the graphics device and calls LoadContent, so the painter,
        // fonts and boot action are all done before the subscriptions below.
        base.Initialize();
        Window.TextInput += input.OnTextInput;
        Window.KeyDown += input.OnKeyDown;
        Window.KeyUp += input.OnKeyUp;
        SdlMouseWatch.TryInstall();
        Window.ClientSizeChanged += OnClientSizeChanged;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        Screen.FullScreenChanged += ApplyFullScreen;
        Application.QuitRequested += Exit;
        Exiting += OnExitingWindow;
        SyncScreen();
    }

    protected override void LoadContent()
    {
        painter = new DrawListPainter(GraphicsDevice);
        fonts = new Fonts(fontPath, boldFontPath, fallbackFonts);
        // Set before boot runs, so text measured by the first scene already uses the real fonts.
        TextMetrics.Measurer = fonts.MeasurerForScale();
        Log.Info($"Font: {fontPath}" + (boldFontPath != fontPath ? $", bold {boldFontPath}" : string.Empty)
            + (fallbackFonts.Count > 0 ? $", fallback {string.Join(", ", fallbackFonts)}" : string.Empty));

        // When no audio device can be created the backend is left as it was and the client carries
        // on.
        if (settings.Sound && MonoGameAudio.TryCreate() is { } audio)
        {
            Audio.Backend = audio;
        }

        if (settings.FullScreen)
        {
            Screen.FullScreen = true;
        }

        // Called directly because Initialize subscribes this handler only after LoadContent; it
        // returns at once if the window is already in the wanted mode.
        ApplyFullScreen(Screen.FullScreen);
        boot?.Invoke();
    }

    protected override void Update(GameTime gameTime)
    {
        clock.Restart();
        // Refreshes the size before input and the world step, so both work with the current back
        // buffer.
        SyncScreen();
        Input.BeginFrame();
        input.Feed(IsActive, Mouse.GetState());
        if (Input.GetKeyDown(Key.F11))
        {
            Screen.FullScreen = !Screen.FullScreen;
        }

        // a debugger pause or a dragged window must not fast-forward timers
        var dt = Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.25);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        World.Step((float)dt);
        updateAllocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        updateMs = clock.Elapsed.TotalMilliseconds;
        framesStepped++;

        // frame counts in the settings count updates, so an idle screen reaches them on time
        var shotFrame = settings.ScreenshotAfterFrames > 0 ? settings.ScreenshotAfterFrames : settings.ExitAfterFrames > 0 ? settings.ExitAfterFrames : 30;
        // Equality requests the shot once. With ScreenshotAfterFrames 0 and ExitAfterFrames 100 it
        // falls on update 100; with both 0, on update 30.
        if (!string.IsNullOrEmpty(settings.Screenshot) && framesStepped == shotFrame)
        {
            pendingShot = settings.Screenshot;
        }

        // Sweeping and painting are both given the update counter, which keeps advancing while
        // nothing is drawn.
        painter?.SweepTextures(framesStepped);
        base.Update(gameTime);
    }

    // Decided here rather than with SuppressDraw: when MonoGame runs several updates to catch up, a
    // suppress from one of them would swallow the draw another one needed. One build per drawn tick.
    protected override bool BeginDraw()
    {
        clock.Restart();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        BuildDrawList();
        buildMs = clock.Elapsed.TotalMilliseconds;
        drawAllocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // These cases need a real draw even if the list is unchanged: an exposed window, a waiting
        // screenshot, and the exit frame, since EndDraw is where the exit happens.
        if (SdlMouseWatch.TakeExposed() || pendingShot is not null || (settings.ExitAfterFrames > 0 && framesStepped >= settings.ExitAfterFrames))
        {
            gate.Invalidate();
        }

        // Returning false makes MonoGame skip Draw, EndDraw and the present for this tick.
        return gate.ShouldDraw(list, Screen.Width, Screen.Height) && base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        clock.Restart();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        GraphicsDevice.Clear(XnaColor.Black);
        painter?.Draw(list, fonts, settings.DrawText, framesStepped);
        // Includes the list building from BeginDraw, so buildMs is a part of drawMs and the two
        // must not be added up.
        drawMs = buildMs + clock.Elapsed.TotalMilliseconds;
        drawAllocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
        FramesDrawn++;

        // Runs before EndDraw presents, while the back buffer still holds this picture.
        if (pendingShot is { } path)
        {
            // Cleared before writing, so a path that cannot be written fails once and not on each
            // following frame.
            pendingShot = null;
            try
            {
                WriteScreenshot(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Screenshot: cannot write {path}: {e.Message}");
                ScreenshotFailed = true;
            }
        }

        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        clock.Restart();
        base.EndDraw();
        var presentMs = clock.Elapsed.TotalMilliseconds;
        // Draw has already counted this frame, so a warm-up of 120 makes frame 121 the first one
        // measured; with BenchFrames 600 the report comes on frame 720.
        if (settings.BenchFrames > 0 && !benchReported && FramesDrawn > settings.BenchWarmupFrames)
        {
            Stats.Add(updateMs, buildMs, drawMs, presentMs, updateAllocated, drawAllocated);
            if (Stats.Count >= settings.BenchFrames)
            {
                benchReported = true;
                Log.Info(Stats.Report(list.Items.Count));
                BenchFinished?.Invoke(Stats);
            }
        }

        // Tests for at least the count, because several catch-up updates can pass it before one
        // draw. A benchmark delays the exit until its report is out.
        if (settings.ExitAfterFrames > 0 && framesStepped >= settings.ExitAfterFrames && (settings.BenchFrames == 0 || benchReported))
        {
            Exit();
        }
    }

    protected override void UnloadContent()
    {
        // The measurer is global and relies on the fonts disposed below, so an estimating one
        // takes its place first; a measurer of another type is left alone.
        if (TextMetrics.Measurer is Measurer)
        {
            TextMetrics.Measurer = new EstimateTextMeasurer();
        }

        fonts?.Dispose();
        painter?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            SdlMouseWatch.Uninstall();
            // These events are static and would otherwise keep the disposed host reachable and
            // still call it.
            Screen.FullScreenChanged -= ApplyFullScreen;
            SceneManager.SceneUnloaded -= OnSceneUnloaded;
            Application.QuitRequested -= Exit;
        }

        base.Dispose(disposing);
    }

    // like a failing Update in the world step, one broken graphic must not take the client down
    private void BuildDrawList()
    {
        try
        {
            Renderer.Build(list);
        }
        // logged; the frame draws what was built
        catch (Exception e) when (!World.RethrowExceptions)
        {
            // Logs failures 1, 601, 1201 and so on, about one every ten seconds if each tick fails
            // at 60 per second.
            if (buildFailures++ % 600 == 0)
            {
                Log.Error($"Draw list: {e.GetType().Name}: {e.Message} ({buildFailures} so far)\n{e.StackTrace}");
            }
        }
    }

    private void OnSceneUnloaded(Scene scene) => painter?.SceneUnloaded();

    private void WriteScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var w = pp.BackBufferWidth;
        var h = pp.BackBufferHeight;
        var data = new XnaColor[w * h];
        GraphicsDevice.GetBackBufferData(data);
        for (var i = 0; i < data.Length; i++)
        {
            // Forces full opacity, since alpha left over from blending would make parts of the PNG
            // transparent.
            data[i].A = 255;
        }

        using var tex = new XnaTexture(GraphicsDevice, w, h, false, SurfaceFormat.Color);
        tex.SetData(data);
        // Resolving the full path first lets a bare file name work too: its folder becomes the
        // current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using (var stream = File.Create(path))
        {
            tex.SaveAsPng(stream, w, h);
        }

        Log.Info($"Screenshot: {path} ({w}x{h})");
    }

    // closing the window is a quit too: whoever listens for quitting (logout, saving) hears of it
    private void OnExitingWindow(object? sender, EventArgs e)
    {
        // Unsubscribed first, so a quit request raised by the call below cannot call Exit again
        // while the window is already closing.
        Application.QuitRequested -= Exit;
        if (!Application.IsQuitting)
        {
            Application.Quit();
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen)
        {
            return;
        }

        var b = Window.ClientBounds;
        // A minimized window can report an empty size, which is no valid back buffer size and must
        // not be remembered as the windowed one.
        if (b.Width <= 0 || b.Height <= 0)
        {
            return;
        }

        var pp = GraphicsDevice.PresentationParameters;
        if (b.Width != pp.BackBufferWidth || b.Height != pp.BackBufferHeight)
        {
            resizing = true;
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
            resizing = false;
        }

        windowedSize = new Point(b.Width, b.Height);
        SyncScreen();
    }

    private void ApplyFullScreen(bool on)
    {
        if (graphics.IsFullScreen == on)
        {
            return;
        }

        resizing = true;
        if (on)
        {
            var pp = GraphicsDevice.PresentationParameters;
            // Remembered before the switch; leaving full screen restores it.
            windowedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
            // Hardware mode switching is off, so the display keeps its mode and the back buffer is
            // matched to it.
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }

        graphics.IsFullScreen = on;
        graphics.ApplyChanges();
        resizing = false;
        // Needed here because OnClientSizeChanged returns early while resizing is set.
        SyncScreen();
        Log.Info($"Full screen {(on ? "on" : "off")}: {Screen.Width}x{Screen.Height}");
    }

    private void SyncScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        Screen.Width = pp.BackBufferWidth;
        Screen.Height = pp.BackBufferHeight;
        // A font measurer belongs to one scale, so it is replaced when the canvas scale has moved;
        // otherwise text would be measured at a different scale from the canvas.
        if (fonts is not null && TextMetrics.Measurer is Measurer m && m.Scale != CanvasSpace.Scale)
        {
            TextMetrics.Measurer = fonts.MeasurerForScale();
        }
    }
}
