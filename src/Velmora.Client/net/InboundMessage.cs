using System.Collections.Concurrent;
using System.Text.Json;

namespace Velmora.Client;

/// <summary>One whole server message: its text and its parsed tree, parsed once where it entered.</summary>
public sealed class InboundMessage
{
    private readonly JsonElement root;

    private InboundMessage(string text, JsonElement root, GetSessionKey envelope)
    {
        Text = text;
        this.root = root;
        Envelope = envelope;
    }

    /// <summary>The whole JSON text as received (the raw payload of router events).</summary>
    public string Text { get; }

    public GetSessionKey Envelope { get; }

    /// <summary>The message name ("" when the object has none).</summary>
    public string Msg => Envelope.msg;

    /// <summary>Parses the envelope. Throws <see cref="JsonException"/> when the text is not one JSON object.</summary>
    public static InboundMessage Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonElement root;
        using (var doc = JsonDocument.Parse(text))
        {
            root = doc.RootElement.Clone();
        }

        var env = JsonRecord.FromElement<GetSessionKey>(root);
        env.msg ??= "";
        env.session_key ??= "";
        env.last_data_received ??= "";
        return new InboundMessage(text, root, env);
    }

    /// <summary>The message as a record, from the tree parsed on entry; false (logged) when a field is malformed.</summary>
    public bool TryRead<T>(out T record)
        where T : new() => JsonRecord.TryFromElement(root, out record);

    public static bool TryParse(string text, out InboundMessage message)
    {
        try
        {
            message = Parse(text);
            return true;
        }
        catch (JsonException)
        {
            message = null!;
            return false;
        }
    }

    public override string ToString() => Text;
}

/// <summary>Thread-safe first-in first-out queue of inbound messages (reader thread in, main thread out).</summary>
public sealed class InboundQueue
{
    private readonly ConcurrentQueue<InboundMessage> queue = new();

    public int Count => queue.Count;

    public bool IsEmpty => queue.IsEmpty;

    public void Enqueue(InboundMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        queue.Enqueue(message);
    }

    /// <summary>Parses and queues a text; false (nothing queued) when it is not a JSON object.</summary>
    public bool Enqueue(string text)
    {
        if (!InboundMessage.TryParse(text, out var m))
        {
            return false;
        }

        queue.Enqueue(m);
        return true;
    }

    public bool TryDequeue(out InboundMessage message) => queue.TryDequeue(out message!);

    public void Clear() => queue.Clear();
}
