namespace Velmora.Client.Games.Roulette;

/// <summary>
/// Reads a roulette message into its record once: the controller, the board and the wheel each get the
/// same result text through the bus, and the second and third reader take the record the first one made.
/// Main thread only.
/// </summary>
public static class RouletteWire
{
    private static string? lastText;
    private static object? lastRecord;

    static RouletteWire()
    {
        World.Resetting += () =>
        {
            lastText = null;
            lastRecord = null;
        };
    }

    public static bool TryRead<T>(string? json, out T record)
        where T : class, new()
    {
        if (json is not null && ReferenceEquals(json, lastText) && lastRecord is T kept)
        {
            record = kept;
            return true;
        }

        if (!JsonRecord.TryFromJson(json, out record))
        {
            return false;
        }

        lastText = json;
        lastRecord = record;
        return true;
    }
}
