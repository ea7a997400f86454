using Velmora.Client.Json;
using Velmora.Engine;

namespace Velmora.Client.Shell;

/// <summary>How a table game's scene hands over to the lobby or to the login screen.</summary>
public static class TableExit
{
    /// <summary>Closes the table's scene and opens the lobby, which never runs full screen.</summary>
    public static void ToLobby(string scene)
    {
        var nav = MainController.Instance;
        nav.UnloadSceneAsync(scene);
        nav.LoadScene(SceneConstants.LOBBY_SCENE, LoadSceneMode.Additive);
        Screen.FullScreen = false;
    }

    /// <summary>Logs out from a table: the server is told, the login screen opens and the link starts afresh.</summary>
    public static void Logout(string scene)
    {
        SendServerMsg.SendMsg(CommonRequests.Logout(blankBeforeSoft: false));
        var nav = MainController.Instance;
        nav.UnloadSceneAsync(scene);
        nav.LoadScene(SceneConstants.MAINMENU_SCENE, LoadSceneMode.Additive);
        EventDispatcher.Instance.Dispatch(EventsConstants.SOCKET_RESET);
        if (!Receiver.isWindow)
        {
            Screen.FullScreen = false;
        }
    }
}

/// <summary>The short table messages every game writes the same way.</summary>
public static class TableRequests
{
    /// <summary>{"msg":M,"session_key":K,"soft":S}: the joins.</summary>
    public static string Join(string msg) =>
        new JsonWriter().Add("msg", msg).Add("session_key", Globe.SessionKey).Add("soft", Receiver.Software).ToString();

    /// <summary>{"msg":M,"session_key":K,"CONNECTIVITY_DEVICE":D,"soft":S}: the leaves and the history asks.</summary>
    public static string WithDevice(string msg) =>
        new JsonWriter().Add("msg", msg).Add("session_key", Globe.SessionKey)
            .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice).Add("soft", Receiver.Software).ToString();
}
