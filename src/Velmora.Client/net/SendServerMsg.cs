using System.Net.Sockets;

namespace Velmora.Client;

/// <summary>The one outbound path to the game server: ASCII JSON plus a line feed.</summary>
public static class SendServerMsg
{
    private static readonly Lock WriteGate = new();

    /// <summary>Sends one request. Without a link it is only logged; a socket error is logged and the request is lost.</summary>
    public static void SendMsg(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Log.Info("Send to Server :" + json);
        var client = Globe.socketConnection;
        if (client is null)
        {
            return;
        }

        try
        {
            var stream = client.GetStream();
            if (!stream.CanWrite)
            {
                return;
            }

            var bytes = Encoding.ASCII.GetBytes(JsonText.ToAscii(json) + "\n");
            lock (WriteGate)
            {
                stream.Write(bytes);
            }

            Log.Info("Client sent his message - should be received by server");
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // a link that is going down must not take the caller with it
            Log.Info("Socket exception: " + e.Message);
        }
    }

    public static void SendMsg(JsonWriter request)
    {
        ArgumentNullException.ThrowIfNull(request);
        SendMsg(request.ToString());
    }

    /// <summary>Sends a record written with the record serializer (public fields in declaration order).</summary>
    public static void SendRecord(object record) => SendMsg(JsonRecord.ToJson(record));
}

/// <summary>Requests every screen shares.</summary>
public static class CommonRequests
{
    /// <summary>{"msg":"logout_me","session_key":K,"CONNECTIVITY_DEVICE":D,"soft":S}; the lobby and the quit paths put one blank before "soft".</summary>
    public static string Logout(bool blankBeforeSoft)
    {
        var w = new JsonWriter()
            .Add("msg", "logout_me")
            .Add("session_key", Globe.SessionKey)
            .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice);
        if (blankBeforeSoft)
        {
            w.Blank();
        }

        return w.Add("soft", Receiver.Software).ToString();
    }

    /// <summary>The lobby's password change; every value escaped. The send log leaves both passwords out.</summary>
    public static string ChangePassword(string oldPassword, string newPassword) => new JsonWriter()
        .Add("msg", "change_my_password")
        .Add("session_key", Globe.SessionKey)
        .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice)
        .Add("old_password", oldPassword)
        .Add("new_password", newPassword)
        .Add("soft", Receiver.Software)
        .ToString();
}
