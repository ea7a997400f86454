using System.Net;
using System.Net.NetworkInformation;
using Velmora.Client;

namespace Velmora.UI;

/// <summary>
/// Watches network reachability. The system is asked off the main thread a few times a second and
/// the answer is cached; the per-frame check only reads the cache. A lost edge calls
/// <see cref="OnInternetLost"/> and sends the player back to the login scene.
/// </summary>
public sealed class InternetChecker : Component
{
    private static InternetChecker? instance;

    /// <summary>One action at most; assignment replaces.</summary>
    public Action? OnInternetLost;

    public Action? OnInternetRestored;

    public bool wasConnected = true;

    static InternetChecker() => World.Resetting += static () =>
    {
        instance = null;
        Reachability = NetworkReachability.IsReachable;
    };

    /// <summary>The cached reachability answer (tests put their own here).</summary>
    public static Func<bool> Reachability { get; set; } = NetworkReachability.IsReachable;

    /// <summary>The watcher; made on first use as an object named "InternetChecker".</summary>
    public static InternetChecker Instance
    {
        get
        {
            if (EngineObject.IsAlive(instance))
            {
                return instance!;
            }

            var scene = SceneManager.GetActiveScene() ?? throw new InvalidOperationException("The watcher needs a loaded scene.");
            GameObject.CreateIn(scene, nameof(InternetChecker), ui: false).AddComponent<InternetChecker>();
            return instance!;
        }
    }

    /// <summary>Treat the link as up and check at once.</summary>
    public void CheckInternetNow()
    {
        wasConnected = true;
        CheckInternet();
    }

    protected override void Awake()
    {
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(GameObject);
        }
        else
        {
            instance = this;
            NetworkReachability.StartPolling();
        }

        if (GameObject.Transform.Parent is null)
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void Update()
    {
        if (ReferenceEquals(instance, this))
        {
            CheckInternet();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void CheckInternet()
    {
        var connected = Reachability();
        if (wasConnected && !connected)
        {
            OnInternetLost?.Invoke();
            MainController.Instance.ReturnToLogin();
        }
        else if (connected && !wasConnected)
        {
            OnInternetRestored?.Invoke();
        }

        wasConnected = connected;
    }
}

/// <summary>
/// The device's network state, polled on a timer thread and cached. A server on this machine
/// (loopback) counts as reachable whatever the network cards say.
/// </summary>
public static class NetworkReachability
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(250);

    private static readonly Lock Gate = new();
    private static Timer? timer;
    private static volatile bool reachable = true;

    public static bool IsReachable() => reachable;

    public static void StartPolling()
    {
        lock (Gate)
        {
            if (timer is not null)
            {
                return;
            }

            reachable = Probe();
            timer = new Timer(static _ => reachable = Probe(), null, PollInterval, PollInterval);
        }
    }

    public static void StopPolling()
    {
        lock (Gate)
        {
            timer?.Dispose();
            timer = null;
        }
    }

    private static bool Probe()
    {
        try
        {
            if (IPAddress.TryParse(Globe.SocketIp, out var ip) && IPAddress.IsLoopback(ip))
            {
                return true;
            }

            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
