namespace Velmora.Client.Shell;

/// <summary>Puts the core components into the boot scene.</summary>
public static class ClientBoot
{
    public const string LinkObjectName = "Network";

    /// <summary>
    /// Adds navigation, the user-data holder, the main link and the router to the boot scene. With
    /// <paramref name="connect"/> false the link waits for <see cref="SocketController.ConnectToTcpServer"/>.
    /// </summary>
    public static SocketController Install(Scene boot, bool connect = true)
    {
        ArgumentNullException.ThrowIfNull(boot);
        GameObject.CreateIn(boot, nameof(MainController), ui: false).AddComponent<MainController>();
        GameObject.CreateIn(boot, nameof(SceneLoader), ui: false).AddComponent<SceneLoader>();
        GameObject.CreateIn(boot, nameof(DataHandler), ui: false).AddComponent<DataHandler>();
        var link = GameObject.CreateIn(boot, LinkObjectName, ui: false);
        link.AddComponent<Receiver>();
        var socket = new SocketController { connectOnStart = connect };
        return link.AddComponent(socket);
    }
}
