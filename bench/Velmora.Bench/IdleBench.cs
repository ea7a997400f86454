/*
 * Weighs the client's idle CPU and memory against a bare window by starting the same program twice
 * as child processes. Run is the parent: it reads the client's standard output line by line,
 * samples both processes at each phase line, collects the rss lines and turns the figures into an
 * exit code. RunBare and RunClient are the children's entry points, and in the client IdleDriver
 * walks through the screens as a state machine and prints those lines. The parent sends the client
 * no signal between phases, so the two keep in step by timing alone: each measured screen is held
 * for more frames than the sample needs at 60 per second.
 */
using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Extensions.Configuration;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmora.App;
using Velmora.Client;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using EngineButton = Velmora.Engine.Button;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// What an idle screen costs. Starts a bare MonoGame window (a panel and two texts at the 60 fps cap)
/// and the client side by side under the same display, and samples the CPU each takes over the same
/// seconds on the login screen, in the lobby and at a Roulette Timer table while only its clock runs.
/// Then the client goes through every game five times and reports its resident memory after each pass.
/// </summary>
internal static class IdleBench
{
    /// <summary>
    /// The CPU targets are factors on the bare window's figure, not percentages: with the bare
    /// window at 5%, the client may take up to 6% on the login screen and in the lobby.
    /// </summary>
    private const double LobbyTarget = 1.2;
    private const double TableTarget = 2.0;
    private const double MemoryTargetMb = 10;

    /// <summary>
    /// Returns 0 when the targets hold, 1 when one is missed or the client stopped early, and 2
    /// when the display check reports a problem.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 10;
        // Growth is the last memory reading minus the first, so two passes are the least that give
        // a figure; an argument of 1 becomes 2.
        var passes = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? Math.Max(2, p) : 5;
        var extra = args.Skip(2).ToArray();
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        var inv = CultureInfo.InvariantCulture;
        using var bare = Child(["--bare-window"]);
        // RunClient reads passes and seconds by position, so they must come first; the extra
        // arguments after them end up in its configuration.
        using var client = Child(["--client-window", passes.ToString(inv), seconds.ToString(inv), .. extra]);
        var results = new List<(string Phase, double Bare, double Client, double Target)>();
        var rss = new List<(int Pass, double Mb)>();
        var ok = true;
        try
        {
            // The loop ends at the done line, or at the null ReadLine gives when the client exits
            // early. Lines of any other shape are passed over.
            while (client.StandardOutput.ReadLine() is { } line)
            {
                var parts = line.Split(' ');
                if (parts is ["phase", var phase])
                {
                    // This blocks for the whole interval while the client holds its screen.
                    // Whatever the client prints meanwhile waits in the pipe and is read
                    // afterwards.
                    var (b, c) = Sample(bare, client, seconds);
                    var target = phase == "table" ? TableTarget : LobbyTarget;
                    results.Add((phase, b, c, target));
                    Console.WriteLine(string.Create(inv, $"cpu    {phase,-6} bare={b:F1}% client={c:F1}% ratio={c / b:F2} target<={target:F1}"));
                }
                else if (parts is ["rss", var pass, var mb, .. var detail])
                {
                    // Only the second and third words are parsed; the rest of the line is carried
                    // along as text, so the driver can add figures there without a change here.
                    rss.Add((int.Parse(pass, inv), double.Parse(mb, inv)));
                    Console.WriteLine($"memory pass={pass} rss={mb}MB {string.Join(' ', detail)}");
                }
                else if (parts is ["visit", ..])
                {
                    Console.WriteLine(line);
                }
                else if (parts is ["done"])
                {
                    break;
                }
            }
        }
        finally
        {
            Stop(client);
            Stop(bare);
        }

        foreach (var (phase, b, c, target) in results)
        {
            // Multiplying instead of dividing keeps the test defined when the bare window measured
            // 0%. At a table, 5% bare allows the client 10%.
            ok &= c <= b * target;
        }

        // This check must stay ahead of the growth figure, since rss[0] and rss[^1] throw on an
        // empty list.
        if (results.Count < 3 || rss.Count < 2)
        {
            Console.Error.WriteLine("the client did not get through every phase; its log is in " + Path.Combine(Path.GetTempPath(), "velmora-idle-bench"));
            return 1;
        }

        // The first pass is the baseline, so what the first tour loads and keeps does not count as
        // growth.
        var growth = rss[^1].Mb - rss[0].Mb;
        ok &= growth <= MemoryTargetMb;
        Console.WriteLine(string.Create(inv, $"memory growth after pass 1: {growth:F1}MB target<={MemoryTargetMb:F0}MB"));
        Console.WriteLine($"target: {(ok ? "PASS" : "FAIL")}");
        return ok ? 0 : 1;
    }

    /// <summary>CPU per second of each process, in percent of one core, over the same interval.</summary>
    private static (double Bare, double Client) Sample(Process bare, Process client, double seconds)
    {
        // Refresh drops the figures the Process object has cached; without it the second reading
        // could repeat the first and show no CPU use.
        bare.Refresh();
        client.Refresh();
        var b0 = bare.TotalProcessorTime;
        var c0 = client.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        bare.Refresh();
        client.Refresh();
        var wall = watch.Elapsed.TotalSeconds;
        // Dividing by the measured time rather than the requested one absorbs a sleep that
        // overruns. Half a second of CPU over 10 s gives 5%, and work on several cores can pass
        // 100%.
        return ((bare.TotalProcessorTime - b0).TotalSeconds * 100 / wall, (client.TotalProcessorTime - c0).TotalSeconds * 100 / wall);
    }

    /// <summary>
    /// Starts this same program again with other arguments. Input is redirected because closing it
    /// is how Stop asks a child to end, and output because Run follows the client through it.
    /// </summary>
    private static Process Child(string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path names the host, so the assembly's path has to
        // come first, ahead of the bench's own arguments.
        if (!Environment.ProcessPath!.EndsWith("Velmora.Bench", StringComparison.Ordinal) && !Environment.ProcessPath.EndsWith("Velmora.Bench.exe", StringComparison.Ordinal))
        {
            // started through the dotnet host
            start.ArgumentList.Add(typeof(IdleBench).Assembly.Location);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("cannot start " + start.FileName);
    }

    /// <summary>
    /// Asks before it forces: the end of standard input is the signal to quit, and the process tree
    /// is killed only if the child is still there after 15 seconds. It runs in a finally block,
    /// where an escaping exception would hide the one that led there, so InvalidOperationException
    /// is swallowed.
    /// </summary>
    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(15000))
                {
                    p.Kill(entireProcessTree: true);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>The reference: MonoGame with nothing of ours, drawing a panel and two texts every frame.</summary>
    public static int RunBare()
    {
        using var game = new BareWindow();
        // ReadLine blocks, so it needs a thread apart from the game loop. As a background thread
        // it does not keep the process alive if the window closes first.
        var quit = new Thread(() =>
        {
            while (Console.In.ReadLine() is not null)
            {
            }

            game.Quit = true;
        })
        { IsBackground = true };
        quit.Start();
        game.Run();
        return 0;
    }

    /// <summary>
    /// The client in its window with the embedded server, led through the phases by a driver. Its
    /// standard input belongs to the embedded server's console, so the driver holds each measured
    /// screen for the bench's seconds instead of waiting to be told.
    /// </summary>
    public static int RunClient(string[] args)
    {
        var passes = int.Parse(args[0], CultureInfo.InvariantCulture);
        // The hold is counted in frames: 10 seconds give 720, which is 12 seconds at 60 frames per
        // second and leaves two to spare around the sample.
        var hold = (int)(double.Parse(args[1], CultureInfo.InvariantCulture) * 60) + 120;
        var data = Path.Combine(Path.GetTempPath(), "velmora-idle-bench");
        Directory.CreateDirectory(data);
        Application.PersistentDataPath = data;
        Log.AddSink(new FileLogSink(Path.Combine(data, "velmora.log")));
        var config = new ConfigurationBuilder().AddCommandLine(["--Sound=false", .. args[2..]]).Build();
        var settings = new AppSettings { Sound = false, DrawEveryFrame = string.Equals(config["DrawEveryFrame"], "true", StringComparison.OrdinalIgnoreCase) };
        // Declared before it is assigned so that the callback can capture it. The callback has to
        // run after the constructor has returned, or the driver would be handed null.
        DesktopHost? host = null;
        host = new DesktopHost(settings, () =>
        {
            ClientStart.Register(config);
            SceneManager.LoadImmediate(ClientApp.BootScene);
            var go = new GameObject("IdleBenchDriver");
            // The driver outlives the scene it was made in; otherwise its state would be lost at
            // the first scene change.
            EngineObject.DontDestroyOnLoad(go);
            go.AddComponent<IdleDriver>().Setup(passes, hold, host!);
        });
        using (host)
        {
            host.Run();
        }

        Log.ClearSinks();
        return 0;
    }

    private sealed class BareWindow : Game
    {
#pragma warning disable IDE0052 // held for the window's life, as MonoGame expects
        private readonly GraphicsDeviceManager graphics;
#pragma warning restore IDE0052
        private SpriteBatch? batch;
        private XnaTexture? white;
        private FontSystem? fonts;

        public BareWindow()
        {
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = true,
            };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
            Window.Title = "bare";
        }

        /// <summary>
        /// Written by the thread that reads standard input and read by the game loop. Volatile
        /// makes the write visible there, and Exit is then called from the loop's own thread.
        /// </summary>
        public volatile bool Quit;

        protected override void LoadContent()
        {
            batch = new SpriteBatch(GraphicsDevice);
            // One white pixel is enough for the panel: Draw stretches it to 500 by 400 and tints
            // it.
            white = new XnaTexture(GraphicsDevice, 1, 1);
            white.SetData([XnaColor.White]);
            fonts = new FontSystem();
            fonts.AddFont(File.ReadAllBytes(FontLocator.Locate(null, null).Regular));
        }

        protected override void Update(GameTime gameTime)
        {
            if (Quit)
            {
                Exit();
            }

            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(new XnaColor(20, 16, 40));
            batch!.Begin();
            batch.Draw(white, new Rectangle(390, 160, 500, 400), new XnaColor(30, 34, 44));
            var title = fonts!.GetFont(48);
            var line = fonts.GetFont(24);
            title.DrawText(batch, "VELMORA", new Vector2(520, 200), XnaColor.Gold);
            line.DrawText(batch, "Sign in to play", new Vector2(540, 300), XnaColor.White);
            batch.End();
            base.Draw(gameTime);
        }

        protected override void UnloadContent()
        {
            fonts?.Dispose();
            white?.Dispose();
            batch?.Dispose();
            base.UnloadContent();
        }
    }

    /// <summary>
    /// Logs in as the demo player, says when each measured screen has settled and holds it while the bench measures,
    /// then opens every game from the lobby and leaves it by its own LOBBY button, five times over.
    /// </summary>
    private sealed class IdleDriver : Component
    {
        private const int SettleFrames = 120;
        private const int VisitFrames = 150;
        private const int LeaveTimeoutFrames = 900;

        private int passes;
        private int hold;
        private DesktopHost? host;
        private Step step;
        /// <summary>
        /// Updates since the last change of step or the last opened game. Update raises it before
        /// the switch, so a step sees 1 on its first turn.
        /// </summary>
        private int since;
        private int pass;
        /// <summary>
        /// Index of the next game to open; when it equals the number of games, the pass is
        /// complete.
        /// </summary>
        private int visit;
        private List<string> games = [];
        /// <summary>
        /// Name of the game scene being visited, empty while in the lobby. Tour and Leave both
        /// decide by it.
        /// </summary>
        private string current = "";

        private enum Step
        {
            Boot,
            Login,
            WaitLogin,
            LoggingIn,
            Lobby,
            WaitLobby,
            Table,
            WaitTable,
            Leaving,
            Touring,
            Done,
        }

        public void Setup(int passCount, int holdFrames, DesktopHost window)
        {
            passes = passCount;
            hold = holdFrames;
            host = window;
        }

        /// <summary>
        /// A step whose guard fails simply does nothing and is tested again on the next update.
        /// Done has no case, so nothing more happens after it.
        /// </summary>
        protected override void Update()
        {
            since++;
            switch (step)
            {
                case Step.Boot when FindObjectOfType<LoginScreen>() is not null && since > SettleFrames:
                    Say("phase login");
                    Go(Step.WaitLogin);
                    break;
                case Step.WaitLogin when since > hold:
                    Login();
                    Go(Step.LoggingIn);
                    break;
                case Step.LoggingIn when Lobby() is not null:
                    Go(Step.Lobby);
                    break;
                case Step.Lobby when since > SettleFrames * 2:
                    Say("phase lobby");
                    Go(Step.WaitLobby);
                    break;
                // The tour list is read here, while the lobby is known to be present. Open sets
                // the current scene, which the later Leaving step needs to find its way out.
                case Step.WaitLobby when since > hold:
                    games = Games();
                    Say("visit games=" + games.Count.ToString(CultureInfo.InvariantCulture) + " " + string.Join(",", games));
                    Open(SceneConstants.ROULETTE_TIMER);
                    Go(Step.Table);
                    break;
                // Waits more than 360 updates and then for a running clock with enough left on it,
                // so the sample does not start in the middle of a round's end.
                case Step.Table when since > SettleFrames * 3 && Betting():
                    Say("phase table");
                    Go(Step.WaitTable);
                    break;
                case Step.WaitTable when since > hold:
                    Go(Step.Leaving);
                    break;
                case Step.Leaving:
                    Leave(Step.Touring);
                    break;
                case Step.Touring:
                    Tour();
                    break;
            }
        }

        private void Tour()
        {
            if (current.Length > 0)
            {
                if (since >= VisitFrames)
                {
                    Go(Step.Leaving);
                }

                return;
            }

            // At least 60 updates back in the lobby pass before the next game opens, and none
            // opens while the lobby is missing or unloading.
            if (since < SettleFrames / 2 || Lobby() is null)
            {
                return;
            }

            if (visit == games.Count)
            {
                // long enough in the lobby for the host to let go of the last tables' textures
                if (since < 700)
                {
                    return;
                }

                // The index starts over here, so unless this was the last pass the code falls
                // through and opens the first game at once.
                visit = 0;
                pass++;
                var inv = CultureInfo.InvariantCulture;
                var rss = ResidentMb();
                var listeners = EventDispatcher.instance is { } d ? d.EventNames.Sum(d.ListenerCount) : 0;
                Say(string.Create(inv, $"rss {pass} {rss:F1} managed={GC.GetTotalMemory(false) / 1048576.0:F1}MB committed={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1}MB components={World.ComponentCount} listeners={listeners} gpu-textures={host!.GpuTextureCount}"));
                if (pass == passes)
                {
                    Say("done");
                    step = Step.Done;
                    Application.Quit();
                    return;
                }
            }

            Open(games[visit++]);
        }

        /// <summary>
        /// Called on every update until the table is gone and the lobby is back; only then is the
        /// scene name cleared and the next step taken.
        /// </summary>
        private void Leave(Step then)
        {
            var scene = SceneManager.GetSceneByName(current);
            if (scene is null)
            {
                if (Lobby() is not null)
                {
                    current = "";
                    Go(then);
                }

                return;
            }

            // Acts on updates 10, 30, 50 and so on, which gives a pressed button 20 updates to
            // show its dialog or start the unload before the next press.
            if (since % 20 != 10)
            {
                return;
            }

            // the confirmation first, then the bar's button that opens it
            var buttons = FindObjectsOfType<EngineButton>().Where(b => b.GameObject.Scene == scene && b.IsInteractable()).ToList();
            // Order matters: while a confirmation is open, its Yes must win over the button that
            // opened it, or the dialog would never be answered. A Yes counts only below a parent
            // or grandparent with Lobby in its name.
            var press = buttons.FirstOrDefault(b => b.Name == "Lobby")
                ?? buttons.FirstOrDefault(b => b.Name == "Yes" && b.Transform.Parent?.Parent?.Name.Contains("Lobby", StringComparison.Ordinal) == true)
                ?? buttons.FirstOrDefault(b => b.Name == "Yes" && b.Transform.Parent?.Name.Contains("Lobby", StringComparison.Ordinal) == true)
                ?? buttons.FirstOrDefault(b => b.Name == "LobbyButton");
            if (press is not null && since < LeaveTimeoutFrames)
            {
                press.OnClick.Invoke();
            }
            else if (since >= LeaveTimeoutFrames)
            {
                // Because of the 20-update rhythm this first happens at update 910. The counter
                // then restarts, so the buttons get another turn if the scene is still there.
                Log.Warning($"Idle bench: {current} has no way back found; leaving through the table exit");
                TableExit.ToLobby(current);
                since = 0;
            }
        }

        private void Open(string scene)
        {
            current = scene;
            Lobby()!.OpenGame(scene);
            since = 0;
        }

        // well inside the betting time, so the measured seconds see only the clock run
        private static bool Betting() =>
            FindObjectOfType<Velmora.Client.Games.Roulette.RouletteTimerManager>() is { isTimerRunning: true } m && m.currentTime >= 30;

        /// <summary>
        /// A lobby whose scene is unloading counts as absent, so no game is opened from a screen
        /// about to disappear.
        /// </summary>
        private static LobbyManager? Lobby() => FindObjectOfType<LobbyManager>() is { } l && !l.GameObject.Scene.IsUnloading ? l : null;

        // every game the lobby's tiles lead to
        private static List<string> Games()
        {
            var lobby = Lobby()!;
            return lobby.SceneNamewithId.Select(s => s.scenename).Where(n => n.Length > 0 && SceneManager.IsRegistered(n)).Distinct().ToList();
        }

        private static void Login()
        {
            // Goes by position: the first field found takes the user name and the second the
            // password, so the login scene's field order matters.
            var fields = FindObjectsOfType<InputField>();
            fields[0].Text = "demo";
            fields[1].Text = "demo123";
            FindObjectOfType<LoginScreen>()!.Submit();
        }

        private static double ResidentMb()
        {
            // The first collection finds objects with finalizers, the wait lets those run, and the
            // second collection frees what they held, so the reading leaves out garbage that was
            // merely waiting.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            using var self = Process.GetCurrentProcess();
            return self.WorkingSet64 / (1024.0 * 1024.0);
        }

        private void Go(Step next)
        {
            step = next;
            since = 0;
        }

        private static void Say(string line)
        {
            // Run starts its sample when the line arrives, so a line kept in a buffer would eat
            // into the hold.
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
