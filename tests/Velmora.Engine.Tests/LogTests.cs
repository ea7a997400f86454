/*
 * Checks that LogMask.Clean hides passwords and session keys in log lines of several shapes, and
 * that Log hands sinks the masked text unless a sink asks for raw lines. The theory compares
 * Clean's output with exact strings; the two facts cover very long lines and the route from
 * Log.Info and Log.Warning to the sinks. The sinks are static state, so the sink test clears them
 * before adding its own and again when it ends.
 */
namespace Velmora.Engine.Tests;

public sealed class LogMaskTests
{
    private const string Key = "3f9ac41d7be04a2c9e51f0d6a8b73e22";

    /// <summary>
    /// Text around a secret must come through unchanged. How much of a key stays visible depends on
    /// its length: 32 characters leave four, ten or eight leave two, and K1 leaves none. A masked
    /// number comes out quoted, and an unterminated value gains a closing quote but no brace.
    /// </summary>
    public static TheoryData<string, string> Lines => new()
    {
        // passwords: the whole value goes
        { "{\"msg\":\"login\",\"user_name\":\"ana\",\"password\":\"s3cret\",\"mac_add\":\"\"}", "{\"msg\":\"login\",\"user_name\":\"ana\",\"password\":\"***\",\"mac_add\":\"\"}" },
        { "{\"old_password\":\"o\\\"ld\",\"new_password\" : \"n\",\"soft\":\"S\"}", "{\"old_password\":\"***\",\"new_password\" : \"***\",\"soft\":\"S\"}" },
        { "{\"password\":12345,\"x\":1}", "{\"password\":\"***\",\"x\":1}" },
        { "{\"password\":\"unterminated", "{\"password\":\"***\"" },
        { "{\"msg\":\"password\"}", "{\"msg\":\"password\"}" },

        // session keys: a few leading characters stay, to match the lines of one session
        { "Send to Server :{\"msg\":\"logout_me\",\"session_key\":\"" + Key + "\",\"soft\":\"S\"}", "Send to Server :{\"msg\":\"logout_me\",\"session_key\":\"3f9a***\",\"soft\":\"S\"}" },
        { "Server Msg : {\"last_data_received\":\"x\",\"session_key\":\"" + Key + "\",\"msg\":\"user_session_key\"}", "Server Msg : {\"last_data_received\":\"x\",\"session_key\":\"3f9a***\",\"msg\":\"user_session_key\"}" },
        { "{\"USER_NAME\":\"ana\",\"session_id\":\"" + Key + "\",\"sessionKey\" :\"" + Key + "\"}", "{\"USER_NAME\":\"ana\",\"session_id\":\"3f9a***\",\"sessionKey\" :\"3f9a***\"}" },
        { "Globe.SessionKey ----> " + Key, "Globe.SessionKey ----> 3f9a***" },
        { "UserCoin.session_key ----> " + Key + " (late)", "UserCoin.session_key ----> 3f9a*** (late)" },
        { "session_id=" + Key + "&n=1", "session_id=3f9a***&n=1" },
        { "{\"session_key\":\"K1\"}", "{\"session_key\":\"***\"}" },
        { "{\"session_key\":\"\"}", "{\"session_key\":\"***\"}" },
        { "{\"session_key\":\"3f9ac41d7b", "{\"session_key\":\"3f***\"" },
        { "{\"session_key\":98765432}", "{\"session_key\":\"98***\"}" },

        // names that are not secrets, and secret names with no value after them
        { "{\"msg\":\"user_session_key\",\"session_status\":\"open\"}", "{\"msg\":\"user_session_key\",\"session_status\":\"open\"}" },
        { "Globe.SessionKey ----> ", "Globe.SessionKey ----> " },
        { "the session key went stale", "the session key went stale" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Secrets_are_masked_wherever_a_line_names_them(string line, string logged) => Assert.Equal(logged, LogMask.Clean(line));

    [Fact]
    public void A_long_line_is_cut_with_its_full_length_and_masked_up_to_the_cut()
    {
        var message = "{\"msg\":\"history\",\"session_key\":\"" + Key + "\",\"rows\":\"" + new string('r', 1024 * 1024) + "\"}";
        var line = LogMask.Clean("Server Msg : " + message);

        // Leaves up to 80 characters for the closing note on top of the kept text.
        Assert.InRange(line.Length, LogMask.MaxLineChars, LogMask.MaxLineChars + 80);
        Assert.StartsWith("Server Msg : {\"msg\":\"history\",\"session_key\":\"3f9a***\",\"rows\":\"rrr", line, StringComparison.Ordinal);
        Assert.EndsWith("(cut; the line was " + ("Server Msg : " + message).Length + " characters)", line, StringComparison.Ordinal);

        // a key cut off at the limit is still masked to its end
        var atEdge = new string('x', LogMask.MaxLineChars - 20) + "\"session_key\":\"" + Key + "\"}";
        // The quoted name, colon and opening quote take 15 of the last 20 characters before the
        // limit, so the key starts five characters before it and runs across. Its first eight
        // characters, which span the limit, must not appear.
        Assert.DoesNotContain(Key[..8], LogMask.Clean(atEdge), StringComparison.Ordinal);
    }

    [Fact]
    public void Sinks_see_cleaned_lines_unless_they_ask_for_raw_ones()
    {
        var cleaned = new MemoryLogSink();
        var raw = new MemoryLogSink(raw: true);
        var file = Path.Combine(Path.GetTempPath(), "velmora-log-" + Guid.NewGuid().ToString("N") + ".log");
        Log.ClearSinks();
        Log.AddSink(cleaned);
        Log.AddSink(raw);
        Log.AddSink(new FileLogSink(file));
        try
        {
            Log.Info("Globe.SessionKey ----> " + Key);
            Log.Warning("Send to Server :{\"msg\":\"login\",\"password\":\"hunter2\",\"session_key\":\"" + Key + "\"}");
        }
        finally
        {
            // Runs on failure too, since sinks left in the static list would go on receiving lines
            // from later tests.
            Log.ClearSinks();
        }

        Assert.Equal(["Globe.SessionKey ----> 3f9a***", "Send to Server :{\"msg\":\"login\",\"password\":\"***\",\"session_key\":\"3f9a***\"}"], cleaned.Messages);
        // The same call reached this sink with the key intact, so masking is decided per sink.
        Assert.Contains(Key, raw.Messages.First(), StringComparison.Ordinal);
        var written = File.ReadAllText(file);
        File.Delete(file);
        // Searches from the fifth character on, because the first four are meant to stay visible.
        Assert.DoesNotContain(Key[4..], written, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", written, StringComparison.Ordinal);
        Assert.Contains("Globe.SessionKey ----> 3f9a***", written, StringComparison.Ordinal);
    }
}
