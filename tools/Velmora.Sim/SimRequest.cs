namespace Velmora.Sim;

/// <summary>One request as received, parsed once. Password values are already masked.</summary>
public sealed class SimRequest
{
    internal SimRequest(int connectionId, string msg, JsonObject body, DateTimeOffset receivedAt)
    {
        ConnectionId = connectionId;
        Msg = msg;
        Body = body;
        Text = body.ToJsonString();
        ReceivedAt = receivedAt;
    }

    public int ConnectionId { get; }

    /// <summary>The request's "msg".</summary>
    public string Msg { get; }

    /// <summary>The request with every password value replaced by "***".</summary>
    public JsonObject Body { get; }

    /// <summary>Compact text of <see cref="Body"/>.</summary>
    public string Text { get; }

    public DateTimeOffset ReceivedAt { get; }

    /// <summary>A string member of the request, or null when it is missing or not a string.</summary>
    public string? GetString(string key) => SimJson.GetString(Body, key);

    public override string ToString() => Text;
}

internal static class SimJson
{
    public const string Mask = "***";

    public static string? GetString(JsonObject body, string key) =>
        body.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>A deep copy with every member whose name mentions a password replaced by the mask.</summary>
    public static JsonObject Masked(JsonObject body) => (JsonObject)MaskNode(body)!;

    private static JsonNode? MaskNode(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                var copy = new JsonObject();
                foreach (var (key, value) in o)
                {
                    copy[key] = IsSecretKey(key) && value is not null ? JsonValue.Create(Mask) : MaskNode(value);
                }

                return copy;
            case JsonArray a:
                var arr = new JsonArray();
                foreach (var item in a)
                {
                    arr.Add(MaskNode(item));
                }

                return arr;
            default:
                return node?.DeepClone();
        }
    }

    private static bool IsSecretKey(string key) => key.Contains("password", StringComparison.OrdinalIgnoreCase);
}
