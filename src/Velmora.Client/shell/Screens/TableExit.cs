namespace Velmora.Client.Shell;

/// <summary>How a table game's scene hands over to the lobby or to the login screen.</summary>
public static class TableExit
{
    // The window keeps the mode the player chose (the setting, F11): leaving a table never changes it.

    /// <summary>Closes the table's scene and opens <paramref name="next"/>.</summary>
    public static void To(string scene, string next)
    {
        var nav = MainController.Instance;
        nav.UnloadSceneAsync(scene);
        nav.LoadScene(next, LoadSceneMode.Additive);
    }

    /// <summary>Closes the table's scene and opens the lobby.</summary>
    public static void ToLobby(string scene) => To(scene, SceneConstants.LOBBY_SCENE);

    /// <summary>Logs out from a table with the common logout message.</summary>
    public static void Logout(string scene) => Logout(scene, CommonRequests.Logout(blankBeforeSoft: false));

    /// <summary>Logs out from a table: the server is told, the login screen opens and the link starts afresh.</summary>
    public static void Logout(string scene, string logoutMessage)
    {
        SendServerMsg.SendMsg(logoutMessage);
        To(scene, SceneConstants.MAINMENU_SCENE);
        EventDispatcher.Instance.Dispatch(EventsConstants.SOCKET_RESET);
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
