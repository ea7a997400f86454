/*
 * Starts the built app as a child process with command-line switches and judges it by exit code,
 * captured output and the PNG it saves. RunApp does the launching and returns only once the app
 * has quit, so a test that has to act on the live window gets the unfinished task from
 * OpenDemoWindow, sends input with xdotool and awaits the task before it reads the output. The
 * temp folder in dir holds the screenshots and the app's data folder. The image helpers at the end
 * work on RGB bytes and depend on Load to deliver that layout. The font and key map tests start no
 * process and call the engine's desktop code directly.
 */
using System.Diagnostics;
using StbImageSharp;
using Velmora.Engine.Desktop;

namespace Velmora.Engine.Tests;

/// <summary>
/// Runs the real executable in a window for a few frames and looks at what it drew. Needs a display
/// (CI runs Xvfb); without one the window cases are skipped.
/// </summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own and
    /// runs cannot see one another's screenshots or data.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;

    /// <summary>
    /// An IOException, such as a file still held open, is swallowed so that cleanup does not turn a
    /// passed test into a failed one; other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public async Task Window_draws_the_scene_and_its_text_then_quits(int width, int height)
    {
        SkipWithoutDisplay();
        var withText = Path.Combine(dir, "with-text.png");
        var noText = Path.Combine(dir, "no-text.png");

        // The 5 warm-up and 15 measured frames add up to 20, which fits in the 30 frames the app
        // runs. Raising the bench numbers past that needs a higher --ExitAfterFrames too.
        var run = await RunApp("--Scene=HostDemo", $"--Screenshot={withText}", "--ExitAfterFrames=30", "--BenchFrames=15", "--BenchWarmupFrames=5", $"--Width={width}", $"--Height={height}");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Bench: 15 frames", run.StdOut, StringComparison.Ordinal);
        var shot = Load(withText);
        // The thresholds below are computed from the requested size, so the picture must have
        // exactly that size for them to mean anything.
        Assert.Equal((width, height), (shot.Width, shot.Height));

        // not blank: background, panels and antialiased glyph edges give many colours
        Assert.True(DistinctColours(shot) >= 24, $"only {DistinctColours(shot)} colours");

        // the same frame without text must differ in a glyph-like way: many pixels, spread out, not one block
        var bare = await RunApp("--Scene=HostDemo", $"--Screenshot={noText}", "--ExitAfterFrames=30", "--DrawText=false", $"--Width={width}", $"--Height={height}");
        Assert.True(bare.ExitCode == 0, bare.Describe());
        var without = Load(noText);
        // Both runs quit after 30 frames at the same size and scene, which leaves --DrawText as
        // the intended cause of the differing pixels.
        var (changed, box) = Difference(shot, without);
        var area = width * height;
        // At 1280x720 the area is 921600, so more than 460 and fewer than 230400 pixels must
        // change; at 960x540 the bounds are 259 and 129600.
        Assert.True(changed > area / 2000, $"text changed only {changed} pixels");
        Assert.True(changed < area / 4, $"text changed {changed} pixels: more like a flood than glyphs");
        // At 1280x720 the box must be wider than 128 and taller than 36 pixels, which a single
        // small blob of changes would not reach.
        Assert.True(box.Width > width / 10 && box.Height > height / 20, $"text covers only {box}");

        // upright: the topmost text (the title) lies in the upper half
        Assert.True(box.Y < height / 2, $"text starts at y={box.Y}");
    }

    [SkippableFact]
    public async Task Textures_regions_rotation_and_clipping_come_out_the_right_way_round()
    {
        SkipWithoutDisplay();
        var path = Path.Combine(dir, "check.png");
        // No --Width or --Height is passed, so the pixel arithmetic below holds only while the
        // app's default window is 1280x720.
        var run = await RunApp("--Scene=HostCheck", $"--Screenshot={path}", "--ExitAfterFrames=10");
        Assert.True(run.ExitCode == 0, run.Describe());
        var img = Load(path);

        // world points (reference units, y up) and the colour expected there; 1280x720 is scale 2/3
        (string What, float X, float Y, (int R, int G, int B) Rgb)[] cases =
        [
            ("texture top-left pixel", -700, 300, (255, 0, 0)),
            ("texture top-right pixel", -500, 300, (0, 255, 0)),
            ("texture bottom-left pixel", -700, 100, (0, 0, 255)),
            ("texture bottom-right pixel", -500, 100, (255, 255, 255)),
            ("source region (green pixel only)", -600, -250, (0, 255, 0)),
            ("bar turned counter-clockwise: right end up", 120, 320, (255, 255, 0)),
            ("bar turned counter-clockwise: nothing below right", 120, 80, (0, 0, 0)),
            ("clipped child inside its mask", 500, 200, (255, 0, 255)),
            ("clipped child cut at the mask edge", 660, 200, (0, 0, 0)),
            ("mask itself above the child", 500, 280, (51, 51, 51)),
            ("texture repainted after it was first drawn", -250, -250, (0, 255, 255)),
        ];
        foreach (var (what, x, y, rgb) in cases)
        {
            // The world origin sits at the picture's centre (640,360). For x=-700 the offset is
            // -466.67, giving column 173.
            var px = (int)MathF.Round(640 + (x * 2 / 3f));
            // World y points up while picture rows count down, hence the minus: y=300 becomes row
            // 360-200=160.
            var py = (int)MathF.Round(360 - (y * 2 / 3f));
            // Rows are stored one after another with three bytes per pixel, so pixel (173,160)
            // starts at (160*1280+173)*3 = 614919.
            var i = ((py * img.Width) + px) * 3;
            var got = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
            // Each channel may be off by up to 12, so the grey mask (51) passes from 39 to 63 and
            // black up to 12.
            var near = Math.Abs(got.Item1 - rgb.R) <= 12 && Math.Abs(got.Item2 - rgb.G) <= 12 && Math.Abs(got.Item3 - rgb.B) <= 12;
            Assert.True(near, $"{what}: at pixel ({px},{py}) expected {rgb}, got {got}");
        }
    }

    [SkippableFact]
    public async Task Quick_clicks_and_typing_reach_the_boot_scene()
    {
        SkipWithoutDisplay();
        Skip.If(Which("xdotool") is null, "xdotool is not installed");
        var (app, window) = await OpenDemoWindow("input");

        // click the button three times (each press and release well inside one frame)
        for (var i = 0; i < 3; i++)
        {
            // The coordinates are relative to the window, and move and click go in one xdotool
            // call so that nothing comes between them.
            await Tool("xdotool", "mousemove", "--window", window, "640", "380", "click", "1");
        }

        // into the field, type, backspace over a typo, submit
        await Tool("xdotool", "mousemove", "--window", window, "640", "473", "click", "1");
        await Tool("xdotool", "type", "--delay", "30", "abcx");
        // BackSpace has to come before Return: it removes the x, so the submitted text is abc.
        await Tool("xdotool", "key", "BackSpace", "Return");

        // The app ends by itself after its 600 frames, and its output becomes available only then.
        var run = await app;
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Boot: Clicked 3", run.StdOut, StringComparison.Ordinal);
        // The count is printed as it rises, so finding "Clicked 3" alone would not rule out a
        // click counted twice.
        Assert.DoesNotContain("Boot: Clicked 4", run.StdOut, StringComparison.Ordinal);
        // The line end makes the match exact; without it a submitted "abcx" would pass as well.
        Assert.Contains("Boot: submitted abc" + Environment.NewLine, run.StdOut, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Typing_then_clicking_the_other_field_in_one_burst_keeps_each_text_in_its_field()
    {
        SkipWithoutDisplay();
        Skip.If(Which("xdotool") is null, "xdotool is not installed");
        var (app, window) = await OpenDemoWindow("order");

        // focus the first field, then type, click the second field and type on, all in one go (well inside a frame);
        // "type" takes every word after it as text, so the first word goes as keys
        await Tool("xdotool", "mousemove", "--window", window, "640", "473", "click", "1");
        // With zero delay the keys, the click and the second text can all be waiting when the app
        // next reads its input. Handling keys, clicks and text out of their arrival order would
        // put letters into the wrong field.
        var burst = await Tool(
            "xdotool", "key", "--delay", "0", "a", "b", "c", "mousemove", "--window", window, "640", "540", "click", "1", "type", "--delay", "0", "xyz");
        Assert.True(burst.ExitCode == 0, burst.Describe());

        // submit the second field, then the first
        await Tool("xdotool", "key", "Return");
        // The first Return went to the second field, which still had the focus, so the first field
        // must be clicked again before its own Return.
        await Tool("xdotool", "mousemove", "--window", window, "640", "473", "click", "1");
        await Tool("xdotool", "key", "Return");

        var run = await app;
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Boot: second submitted xyz" + Environment.NewLine, run.StdOut, StringComparison.Ordinal);
        Assert.Contains("Boot: submitted abc" + Environment.NewLine, run.StdOut, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_font_setting_that_names_no_file_is_a_clear_error()
    {
        SkipWithoutDisplay();
        var run = await RunApp("--Font=/nonexistent/NoSuch.ttf", "--ExitAfterFrames=5");
        // A non-zero code would also fit a run without a display, so the two checks that follow
        // require the message to name both the setting and the path.
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("\"Font\"", run.StdErr, StringComparison.Ordinal);
        Assert.Contains("/nonexistent/NoSuch.ttf", run.StdErr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_screenshot_that_cannot_be_written_fails_the_run()
    {
        SkipWithoutDisplay();
        // A plain file standing where a folder is needed makes the path unwritable whatever rights
        // the user has, which a read-only folder would not ensure for root.
        var blocker = Path.Combine(dir, "file");
        await File.WriteAllTextAsync(blocker, "not a folder");
        var run = await RunApp("--Scene=HostDemo", $"--Screenshot={Path.Combine(blocker, "shot.png")}", "--ExitAfterFrames=5");
        // Code 4 tells a failed screenshot apart from a missing display, which exits with 2.
        Assert.True(run.ExitCode == 4, run.Describe());
        Assert.Contains("Screenshot: cannot write", run.StdErr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Without_a_display_the_app_says_so_and_exits_with_2()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "display check is for X11/Wayland");
        // A null value makes RunApp remove the variable from the child's environment, so the case
        // also works on a machine that has a display.
        var run = await RunApp(
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--ExitAfterFrames=5");
        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains(DisplayCheck.NoDisplayMessage, run.StdErr, StringComparison.Ordinal);

        // a DISPLAY that points at no server is just as absent
        var bogus = await RunApp(
            env: new Dictionary<string, string?> { ["DISPLAY"] = ":4711", ["WAYLAND_DISPLAY"] = null },
            "--ExitAfterFrames=5");
        Assert.True(bogus.ExitCode == 2, bogus.Describe());
        Assert.Contains(DisplayCheck.NoDisplayMessage, bogus.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Font_settings_pick_the_faces_or_name_the_setting_at_fault()
    {
        var regular = Path.Combine(dir, "Custom.ttf");
        var bold = Path.Combine(dir, "Custom-Bold.ttf");
        // One byte is enough, because locating a face depends on the file being there and not on
        // its being a readable font.
        File.WriteAllBytes(regular, [0]);
        File.WriteAllBytes(bold, [0]);
        var missing = Path.Combine(dir, "Missing.ttf");

        // a chosen face never gets a system bold of another family
        Assert.Equal((regular, regular), FontLocator.Locate(regular, null));
        Assert.Equal((regular, bold), FontLocator.Locate(regular, bold));

        // The quotes are part of the expected text, so a message naming "FontBold" would not
        // satisfy the check for "Font".
        var noRegular = Assert.Throws<FileNotFoundException>(() => FontLocator.Locate(missing, bold));
        Assert.Contains("\"Font\"", noRegular.Message, StringComparison.Ordinal);
        var noBold = Assert.Throws<FileNotFoundException>(() => FontLocator.Locate(regular, missing));
        Assert.Contains("\"FontBold\"", noBold.Message, StringComparison.Ordinal);

        // fallbacks: listed files that exist, in order; an empty setting turns them off
        Assert.Equal([bold, regular], FontLocator.Fallbacks($"{bold}; {missing};{regular}"));
        Assert.Empty(FontLocator.Fallbacks(string.Empty));
    }

    [Fact]
    public void Every_engine_key_has_a_desktop_key()
    {
        // Several desktop keys may lead to the same engine key, so the targets are gathered in a
        // set.
        var mapped = KeyMap.Pairs.Select(p => p.To).ToHashSet();
        // Key.None stands for no key and is left out; a key newly added to the enum fails here
        // until it gets a pair.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        // In the other direction each desktop key may occur only once, otherwise one key press
        // would have two meanings.
        Assert.Equal(KeyMap.Pairs.Length, KeyMap.Pairs.Select(p => p.From).Distinct().Count());
    }

    /// <summary>
    /// Problem() gives null when a display is usable and otherwise the text shown as the skip
    /// reason. Skip.If works by throwing, so callers need a Skippable attribute and should call
    /// this before starting the app.
    /// </summary>
    private static void SkipWithoutDisplay()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, problem);
    }

    /// <summary>
    /// Checks for the file first so that a missing picture is reported with its path. Asking for
    /// RedGreenBlue fixes three bytes per pixel, even if the PNG has alpha, and the index
    /// arithmetic elsewhere depends on that.
    /// </summary>
    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    /// <summary>
    /// Packs each pixel into one int with red in the lowest byte, so (51,51,51) becomes 0x333333.
    /// Colours are compared exactly: two shades that differ by one step count as two.
    /// </summary>
    private static int DistinctColours(ImageResult img)
    {
        var set = new HashSet<int>();
        var d = img.Data;
        for (var i = 0; i + 2 < d.Length; i += 3)
        {
            set.Add(d[i] | (d[i + 1] << 8) | (d[i + 2] << 16));
        }

        return set.Count;
    }

    /// <summary>
    /// Counts the pixels that differ noticeably and returns the smallest box around them. The sizes
    /// must match because one index, computed from a's width, is used for both pictures.
    /// </summary>
    private static (int Changed, (int X, int Y, int Width, int Height) Box) Difference(ImageResult a, ImageResult b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // The minimums start at the largest int and the maximums at -1, so the first changed pixel
        // sets all four edges.
        int changed = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var i = ((y * a.Width) + x) * 3;
                var delta = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                // The three channel differences are summed: 20+20+20 is 60 and does not count yet,
                // 21+20+20 does.
                if (delta > 60)
                {
                    changed++;
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        // Both edges are inclusive, so columns 100 to 199 give a width of 100. With no change the
        // starting values would yield a nonsense box, hence the separate empty result.
        return changed == 0 ? (0, (0, 0, 0, 0)) : (changed, (x0, y0, x1 - x0 + 1, y1 - y0 + 1));
    }

    private Task<RunResult> RunApp(params string[] args) => RunApp(null, args);

    /// <summary>Polls the window's pixel until it shows the red of the demo button (bounded).</summary>
    private static async Task WaitForButton(string window, int x, int y)
    {
        var limit = Stopwatch.StartNew();
        var last = "";
        while (limit.Elapsed < TimeSpan.FromSeconds(8))
        {
            // Crops one pixel of the window and prints it as text: a header line, then a line with
            // the colour in hex.
            var probe = await Tool("import", "-window", window, "-crop", $"1x1+{x}+{y}", "-depth", "8", "txt:-");
            last = probe.StdOut + probe.StdErr;
            // The header itself begins with '#', so the search starts after the first line break.
            // Without a line break IndexOf gives -1 and the search starts at 0.
            var hash = probe.StdOut.IndexOf('#', probe.StdOut.IndexOf('\n', StringComparison.Ordinal) + 1);
            // A failed or cut-off probe is not an error here; the loop simply tries again until
            // the limit.
            if (probe.ExitCode == 0 && hash >= 0 && hash + 7 <= probe.StdOut.Length
                && int.TryParse(probe.StdOut.AsSpan(hash + 1, 6), System.Globalization.NumberStyles.HexNumber, null, out var rgb))
            {
                var (r, g, b) = ((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF);
                // For example C83232 splits into 200, 50, 50 and counts as red, while white or a
                // grey background fails on green and blue.
                if (r > 120 && g < 90 && b < 90)
                {
                    return;
                }
            }

            await Task.Delay(50);
        }

        // The last probe's output goes into the message, which shows whether the tool failed or
        // the colour was wrong.
        throw new TimeoutException("the demo button was not drawn: " + last);
    }

    /// <summary>
    /// Returns the first match along PATH, or null. The name is taken as given with no extension
    /// added.
    /// </summary>
    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static Task<RunResult> Tool(string tool, params string[] args) => ToolRun.Run(tool, args);

    // the demo scene in a window of its own at the screen's corner, once its button is drawn
    private async Task<(Task<RunResult> App, string Window)> OpenDemoWindow(string name)
    {
        // The test's name and the process id keep the search below from finding another test's
        // window.
        var title = $"Velmora {name} {Environment.ProcessId}";
        // Not awaited, so the app runs alongside the test. The 600 frames are the budget for
        // finding the window, waiting for the button and sending all input.
        var app = RunApp("--Scene=HostDemo", $"--Title={title}", "--ExitAfterFrames=600");
        // With --sync the search blocks until a window with this title exists.
        var search = await Tool("xdotool", "search", "--sync", "--name", title);
        Assert.True(search.ExitCode == 0, search.Describe());
        var window = search.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        await Tool("xdotool", "windowmove", "--sync", window, "0", "0");

        // the window maps before its first frames are drawn: wait until the button is drawn (left of its label)
        await WaitForButton(window, 540, 395);
        return (app, window);
    }

    /// <summary>
    /// Starts the app, collects both output streams and waits for it to exit. Entries in env are
    /// set on top of the inherited environment, or removed from it when null; a null env changes
    /// nothing.
    /// </summary>
    private async Task<RunResult> RunApp(Dictionary<string, string?>? env, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own host, so the app runs on the
        // same one as the tests; otherwise PATH decides.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        // The assembly path must come first, because the host takes what stands before it as its
        // own options.
        psi.ArgumentList.Add(AppPath());
        psi.ArgumentList.Add($"--DataFolder={Path.Combine(dir, "data")}");
        psi.ArgumentList.Add("--Sound=false");
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? [])
        {
            if (v is null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }

        using var p = Process.Start(psi)!;
        // Both reads start before the wait: if nobody emptied the pipes, an app with much output
        // would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree closes the pipes, which lets the two pending reads finish and
            // supply the message.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not quit: {await stdout} {await stderr}");
        }

        return new RunResult(p.ExitCode, await stdout, await stderr);
    }

    /// <summary>The app built beside this test assembly's configuration (src/Velmora.App/bin/&lt;config&gt;/&lt;tfm&gt;).</summary>
    private static string AppPath() => BuiltOutput.Find(Path.Combine("src", "Velmora.App"), "Velmora.dll");
}
