/*
 * Carries what a room client reports to its listeners: a kind string to subscribe by, and named
 * values read through an indexer that does not throw for a missing key.
 */
namespace Velmora.Client.Net.Rooms;

/// <summary>Event kinds a room client raises.</summary>
public static class RoomEventKind
{
    public const string Connection = "connection";
    public const string ConnectionLost = "connectionLost";
    public const string Login = "login";
    public const string Logout = "logout";
    public const string LoginError = "loginError";
    public const string ConfigLoadFailure = "configLoadFailure";
    public const string RoomJoin = "roomJoin";
    public const string RoomJoinError = "roomJoinError";
    public const string PublicMessage = "publicMessage";
    public const string ExtensionResponse = "extensionResponse";
}

/// <summary>One event with its parameters ("success", "errorCode", "errorMessage", "room", "params", ...).</summary>
public sealed class RoomEvent(string kind, IReadOnlyDictionary<string, object?> parameters)
{
    public string Kind { get; } = kind;

    public IReadOnlyDictionary<string, object?> Params { get; } = parameters;

    /// <summary>
    /// A missing key and a key stored with null both read as null, so listeners match on the value:
    /// without a "success" entry, the test e["success"] is not true holds.
    /// </summary>
    public object? this[string key] => Params.TryGetValue(key, out var v) ? v : null;
}
