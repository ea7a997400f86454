/*
 * Starts the desktop client: reads the configuration, sets up logging, builds the host and runs it
 * until it ends. Boot is passed to the host as a callback that registers the scenes and loads the
 * first one. The exit code tells a caller what happened: 0 for a normal end, 1 for an unhandled
 * exception, 2 for a display problem, 3 for a missing file while the host is built, and 4 for a
 * failed screenshot.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Velmora.App;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Desktop;

// settings.json beside the executable, then --Key=Value arguments
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("settings.json", optional: true, reloadOnChange: false)
    .AddCommandLine(args)
    .Build();

Log.AddSink(new ConsoleLogSink());

var problem = DisplayCheck.Problem();
if (problem is not null)
{
    Console.Error.WriteLine(problem);
    return 2;
}

// Has to be settled before the log file is opened, since that path is built from
// PersistentDataPath. A relative folder is resolved against the working directory, not the
// executable's folder.
var dataFolder = config["DataFolder"];
if (!string.IsNullOrWhiteSpace(dataFolder))
{
    Application.PersistentDataPath = Path.GetFullPath(dataFolder);
}

var logName = config["LogFile"];
if (string.IsNullOrWhiteSpace(logName))
{
    logName = "velmora.log";
}

// A log file that can't be opened is not fatal; the warning still reaches the console sink added
// earlier.
try
{
    Directory.CreateDirectory(Application.PersistentDataPath);
    Log.AddSink(new FileLogSink(Path.Combine(Application.PersistentDataPath, logName)));
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Log.Warning($"Log file unavailable: {e.Message}");
}

// Sound and DrawText are on when their key is absent, while the other switches are off.
var settings = new AppSettings
{
    Title = string.IsNullOrWhiteSpace(config["Title"]) ? "Velmora" : config["Title"]!,
    Width = Int(config, "Width", 1280),
    Height = Int(config, "Height", 720),
    FullScreen = Bool(config, "FullScreen"),
    Font = config["Font"],
    FontBold = config["FontBold"],
    FontFallback = config["FontFallback"],
    Screenshot = config["Screenshot"],
    ExitAfterFrames = Int(config, "ExitAfterFrames", 0),
    ScreenshotAfterFrames = Int(config, "ScreenshotAfterFrames", 0),
    BenchFrames = Int(config, "BenchFrames", 0),
    BenchWarmupFrames = Int(config, "BenchWarmupFrames", 120),
    Uncapped = Bool(config, "Uncapped"),
    DrawEveryFrame = Bool(config, "DrawEveryFrame"),
    Sound = config["Sound"] is null || Bool(config, "Sound"),
    DrawText = config["DrawText"] is null || Bool(config, "DrawText"),
};

DesktopHost host;
try
{
    host = new DesktopHost(settings, () => Boot(config));
}
catch (FileNotFoundException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}

try
{
    // ScreenshotFailed is read after this block has disposed the host, so it must stay readable
    // then.
    using (host)
    {
        host.Run();
    }

    // a headless run that was asked for a picture and made none has failed
    return host.ScreenshotFailed ? 4 : 0;
}
// the last stop: log what took the client down
catch (Exception e)
{
    Log.Error($"Fatal: {e}");
    return 1;
}
finally
{
    Log.ClearSinks();
}

static void Boot(IConfiguration config)
{
    // the host's own check scenes need no client and no server
    var asked = config["Scene"];
    // With no scene asked for, all three comparisons hold and the client starts.
    if (asked != BootScene.Name && asked != ButtonGridScene.Name && asked != HostCheckScene.Name)
    {
        ClientStart.Register(config);
    }

    if (!SceneManager.IsRegistered(BootScene.Name))
    {
        BootScene.Register();
    }

    if (!SceneManager.IsRegistered(ButtonGridScene.Name))
    {
        ButtonGridScene.Register();
    }

    // Registering this scene also adds "HostDemo" if it is missing, so that name is known by the
    // check below.
    if (!SceneManager.IsRegistered(HostCheckScene.Name))
    {
        HostCheckScene.Register();
    }

    var first = string.IsNullOrWhiteSpace(config["Scene"]) ? ClientApp.BootScene : config["Scene"]!;
    if (!SceneManager.IsRegistered(first))
    {
        Log.Warning($"Scene {first} is not registered; loading {BootScene.Name}");
        first = BootScene.Name;
    }

    if (SceneManager.SceneCount == 0)
    {
        SceneManager.LoadImmediate(first);
    }
}

// Missing, malformed and negative values all give the fallback; "0" is accepted as 0.
static int Int(IConfiguration config, string key, int fallback) =>
    int.TryParse(config[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : fallback;

// Accepts true or false in any case, and "1" as true. Anything else, such as "yes" or an absent
// key, is false.
static bool Bool(IConfiguration config, string key) =>
    config[key] is { } s && (bool.TryParse(s, out var b) ? b : s == "1");
