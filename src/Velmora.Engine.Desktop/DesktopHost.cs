using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using EngineColor = Velmora.Engine.Color;
using EngineTexture = Velmora.Engine.Texture2D;
using Num = System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Runs the engine in a MonoGame window: feeds input, steps the world once per update and draws
/// the frame's draw list with one sprite batch (restarted only when the clip rectangle changes).
/// A frame whose picture is the one on screen is neither drawn nor presented; the loop sleeps to the
/// next update, which runs at its usual pace.
/// </summary>
public sealed class DesktopHost : Game
{
    private const int TextureSweepFrames = 60;

    private readonly AppSettings settings;
    private readonly Action? boot;
    private readonly GraphicsDeviceManager graphics;
    private readonly DrawList list = new();
    private readonly RedrawGate gate = new();
    private readonly Dictionary<int, GpuTexture> textures = [];
    private readonly RasterizerState scissorState = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly Stopwatch clock = new();
    private readonly List<(Key Key, bool Down)> keyEvents = [];
    private readonly string fontPath;
    private readonly string boldFontPath;
    private readonly IReadOnlyList<string> fallbackFonts;
    private SpriteBatch? batch;
    private Fonts? fonts;
    private int lastWheel;
    private bool resizing;
    private Point windowedSize;
    private string? pendingShot;
    private double updateMs;
    private double buildMs;
    private double drawMs;
    private long updateAllocated;
    private long drawAllocated;
    private bool benchReported;
    private int buildFailures;
    private int framesStepped;
    private int sweptAt;
    private bool sceneGone;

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
    public int GpuTextureCount => textures.Count;

    public FrameStats Stats { get; } = new();

    /// <summary>Whether a screenshot could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Raised once after <see cref="AppSettings.BenchFrames"/> measured frames.</summary>
    public event Action<FrameStats>? BenchFinished;

    /// <summary>Writes the next fully drawn frame to a PNG file.</summary>
    public void SaveScreenshot(string path) => pendingShot = path;

    protected override void Initialize()
    {
        base.Initialize();
        Window.TextInput += OnTextInput;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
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
        batch = new SpriteBatch(GraphicsDevice);
        fonts = new Fonts(fontPath, boldFontPath, fallbackFonts);
        TextMetrics.Measurer = fonts.MeasurerForScale();
        Log.Info($"Font: {fontPath}" + (boldFontPath != fontPath ? $", bold {boldFontPath}" : string.Empty)
            + (fallbackFonts.Count > 0 ? $", fallback {string.Join(", ", fallbackFonts)}" : string.Empty));

        if (settings.Sound && MonoGameAudio.TryCreate() is { } audio)
        {
            Audio.Backend = audio;
        }

        if (settings.FullScreen)
        {
            Screen.FullScreen = true;
        }

        ApplyFullScreen(Screen.FullScreen);
        boot?.Invoke();
    }

    protected override void Update(GameTime gameTime)
    {
        clock.Restart();
        SyncScreen();
        Input.BeginFrame();
        FeedKeys();
        FeedMouse(Mouse.GetState());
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
        if (!string.IsNullOrEmpty(settings.Screenshot) && framesStepped == shotFrame)
        {
            pendingShot = settings.Screenshot;
        }

        SweepTextures();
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
        if (SdlMouseWatch.TakeExposed() || pendingShot is not null || (settings.ExitAfterFrames > 0 && framesStepped >= settings.ExitAfterFrames))
        {
            gate.Invalidate();
        }

        return gate.ShouldDraw(list, Screen.Width, Screen.Height) && base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        clock.Restart();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        GraphicsDevice.Clear(XnaColor.Black);
        DrawItems();
        drawMs = buildMs + clock.Elapsed.TotalMilliseconds;
        drawAllocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
        FramesDrawn++;

        if (pendingShot is { } path)
        {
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

        if (settings.ExitAfterFrames > 0 && framesStepped >= settings.ExitAfterFrames && (settings.BenchFrames == 0 || benchReported))
        {
            Exit();
        }
    }

    protected override void UnloadContent()
    {
        foreach (var t in textures.Values)
        {
            t.Texture.Dispose();
        }

        textures.Clear();
        if (TextMetrics.Measurer is Measurer)
        {
            TextMetrics.Measurer = new EstimateTextMeasurer();
        }

        fonts?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            SdlMouseWatch.Uninstall();
            Screen.FullScreenChanged -= ApplyFullScreen;
            SceneManager.SceneUnloaded -= OnSceneUnloaded;
            Application.QuitRequested -= Exit;
            scissorState.Dispose();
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
            if (buildFailures++ % 600 == 0)
            {
                Log.Error($"Draw list: {e.GetType().Name}: {e.Message} ({buildFailures} so far)\n{e.StackTrace}");
            }
        }
    }

    private void DrawItems()
    {
        var sb = batch!;
        var items = list.Items;
        var clip = -1;
        var open = false;
        var visible = true;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.ClipIndex != clip)
            {
                if (open)
                {
                    sb.End();
                    open = false;
                }

                clip = item.ClipIndex;
                visible = SetScissor(clip);
            }

            if (!visible)
            {
                continue;
            }

            if (!open)
            {
                sb.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, scissorState);
                open = true;
            }

            if (item.Kind == DrawKind.Quad)
            {
                DrawQuad(sb, in item);
            }
            else if (settings.DrawText)
            {
                DrawText(sb, in item);
            }
        }

        if (open)
        {
            sb.End();
        }
    }

    private void DrawQuad(SpriteBatch sb, in DrawItem item)
    {
        if (item.Texture is null)
        {
            return;
        }

        var tex = Upload(item.Texture);
        var s = item.Source;
        var x = (int)MathF.Round(s.X);
        var y = (int)MathF.Round(s.Y);
        var src = new Rectangle(x, y, Math.Max(1, (int)MathF.Round(s.XMax) - x), Math.Max(1, (int)MathF.Round(s.YMax) - y));
        var scale = CanvasSpace.Scale;
        var pos = CanvasSpace.WorldToScreen(item.Center);
        sb.Draw(
            tex,
            new Vector2(pos.X, pos.Y),
            src,
            ToXna(item.Color),
            -MathHelper.ToRadians(item.Rotation),
            new Vector2(src.Width / 2f, src.Height / 2f),
            new Vector2(item.Size.X * scale / src.Width, item.Size.Y * scale / src.Height),
            SpriteEffects.None,
            0f);
    }

    private void DrawText(SpriteBatch sb, in DrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || fonts is null)
        {
            return;
        }

        var font = fonts.Get(item.FontSize, item.Bold);
        var pos = CanvasSpace.WorldToScreen(item.Center);
        var at = item.Rotation == 0 ? new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)) : new Vector2(pos.X, pos.Y);
        font.DrawText(sb, item.Text, at, ToXna(item.Color), rotation: -MathHelper.ToRadians(item.Rotation));
    }

    /// <summary>Sets the scissor for a clip; false when nothing of it is on screen.</summary>
    private bool SetScissor(int clip)
    {
        var vp = GraphicsDevice.Viewport.Bounds;
        if (clip <= 0 || clip >= list.Clips.Count)
        {
            GraphicsDevice.ScissorRectangle = vp;
            return true;
        }

        var r = list.Clips[clip];
        var tl = CanvasSpace.WorldToScreen(new Num.Vector2(r.X, r.YMax));
        var br = CanvasSpace.WorldToScreen(new Num.Vector2(r.XMax, r.Y));
        var x0 = Math.Clamp((int)MathF.Floor(tl.X), vp.Left, vp.Right);
        var y0 = Math.Clamp((int)MathF.Floor(tl.Y), vp.Top, vp.Bottom);
        var x1 = Math.Clamp((int)MathF.Ceiling(br.X), vp.Left, vp.Right);
        var y1 = Math.Clamp((int)MathF.Ceiling(br.Y), vp.Top, vp.Bottom);
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }

        GraphicsDevice.ScissorRectangle = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private XnaTexture Upload(EngineTexture t)
    {
        if (!textures.TryGetValue(t.Id, out var gpu))
        {
            gpu = new GpuTexture(new XnaTexture(GraphicsDevice, t.Width, t.Height, false, SurfaceFormat.Color), t);
            textures[t.Id] = gpu;
        }

        if (gpu.Version != t.Version)
        {
            // engine pixels are 0xAABBGGRR, the same packing as SurfaceFormat.Color
            gpu.Texture.SetData(t.Pixels);
            gpu.Version = t.Version;
        }

        gpu.LastUsed = framesStepped;
        return gpu.Texture;
    }

    // A texture's GPU copy lives as long as the texture: it goes once its scene released it or nothing
    // holds it any more. Shared art stays uploaded; dropping and uploading it again on every visit
    // would only churn the driver's memory.
    private void SweepTextures()
    {
        if (framesStepped - sweptAt < TextureSweepFrames)
        {
            return;
        }

        var previous = sweptAt;
        sweptAt = framesStepped;
        List<int>? gone = null;
        foreach (var (id, gpu) in textures)
        {
            // a released texture something still shows stays until it is no longer drawn
            var dead = !gpu.Source.TryGetTarget(out var source) || (source.IsReleased && gpu.LastUsed <= previous);
            if (dead)
            {
                (gone ??= []).Add(id);
            }
        }

        foreach (var id in gone ?? [])
        {
            textures[id].Texture.Dispose();
            textures.Remove(id);
        }

        // after a scene change; once more while its textures are still going
        if (sceneGone)
        {
            NativeHeap.Trim();
            sceneGone = gone is not null;
        }
    }

    private void OnSceneUnloaded(Scene scene) => sceneGone = true;

    private void WriteScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var w = pp.BackBufferWidth;
        var h = pp.BackBufferHeight;
        var data = new XnaColor[w * h];
        GraphicsDevice.GetBackBufferData(data);
        for (var i = 0; i < data.Length; i++)
        {
            data[i].A = 255;
        }

        using var tex = new XnaTexture(GraphicsDevice, w, h, false, SurfaceFormat.Color);
        tex.SetData(data);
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

    // key events rather than polled state, so a tap shorter than a frame still counts
    private void FeedKeys()
    {
        foreach (var (key, down) in keyEvents)
        {
            if (down && Input.GetKey(key) && KeyMap.Repeats(key))
            {
                // the keyboard's auto-repeat: a fresh press for keys that edit or move the caret
                Input.ReleaseKey(key);
                Input.PressKey(key);
            }
            else if (down)
            {
                Input.PressKey(key);
            }
            else
            {
                Input.ReleaseKey(key);
            }
        }

        keyEvents.Clear();
        if (!IsActive)
        {
            KeyMap.ReleaseMissing(default);
        }
        else
        {
            KeyMap.ReleaseMissing(Keyboard.GetState());
        }
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (KeyMap.ToEngine(e.Key) is var k and not Key.None)
        {
            keyEvents.Add((k, true));
        }
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (KeyMap.ToEngine(e.Key) is var k and not Key.None)
        {
            keyEvents.Add((k, false));
        }
    }

    private void FeedMouse(MouseState m)
    {
        Input.MoveMouse(CanvasSpace.ScreenToWorld(new Num.Vector2(m.X, m.Y)));
        Span<bool> seen = stackalloc bool[3];
        while (SdlMouseWatch.TryDequeue(out var e))
        {
            Input.SetMouseButton(e.Button, e.Down);
            seen[(int)e.Button] = true;
        }

        // polled state covers buttons without events this frame (and everything when the watch is off)
        if (!seen[0])
        {
            Input.SetMouseButton(MouseButton.Left, m.LeftButton == ButtonState.Pressed);
        }

        if (!seen[1])
        {
            Input.SetMouseButton(MouseButton.Right, m.RightButton == ButtonState.Pressed);
        }

        if (!seen[2])
        {
            Input.SetMouseButton(MouseButton.Middle, m.MiddleButton == ButtonState.Pressed);
        }

        var wheel = m.ScrollWheelValue;
        if (wheel != lastWheel)
        {
            Input.Scroll((wheel - lastWheel) / 120f);
            lastWheel = wheel;
        }
    }

    // closing the window is a quit too: whoever listens for quitting (logout, saving) hears of it
    private void OnExitingWindow(object? sender, EventArgs e)
    {
        Application.QuitRequested -= Exit;
        if (!Application.IsQuitting)
        {
            Application.Quit();
        }
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character))
        {
            Input.TypeText(e.Character.ToString());
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen)
        {
            return;
        }

        var b = Window.ClientBounds;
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
            windowedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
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
        SyncScreen();
        Log.Info($"Full screen {(on ? "on" : "off")}: {Screen.Width}x{Screen.Height}");
    }

    private void SyncScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        Screen.Width = pp.BackBufferWidth;
        Screen.Height = pp.BackBufferHeight;
        if (fonts is not null && TextMetrics.Measurer is Measurer m && m.Scale != CanvasSpace.Scale)
        {
            TextMetrics.Measurer = fonts.MeasurerForScale();
        }
    }

    private static XnaColor ToXna(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private sealed class GpuTexture(XnaTexture texture, EngineTexture source)
    {
        public XnaTexture Texture { get; } = texture;

        public WeakReference<EngineTexture> Source { get; } = new(source);

        public int Version { get; set; }

        public int LastUsed { get; set; }
    }
}
