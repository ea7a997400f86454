/*
 * Feeds byte streams to JsonFrameScanner and checks which whole objects come out, what is logged
 * and how many bytes stay pending. Feed pushes a stream in pieces of a chosen size, because a
 * socket read can end at any byte. Cases pairs streams with their exact output, while Cuts holds
 * broken-off beginnings that a test follows with whole messages to see how soon the scanner
 * recovers. The remaining tests cover random read sizes, split characters and the size limit.
 */
using System.Text;

namespace Velmora.Client.Tests.Core;

public class FramingTests
{
    private readonly List<string> logged = [];

    private JsonFrameScanner NewScanner(int max = JsonFrameScanner.DefaultMaxMessageBytes) => new(max, logged.Add);

    /// <summary>
    /// Collects the output of all pushes in one list. The last piece may be shorter: 10 bytes in
    /// pieces of 4 go in as 4, 4 and 2.
    /// </summary>
    private static List<string> Feed(JsonFrameScanner scanner, byte[] bytes, int chunk)
    {
        var output = new List<string>();
        for (var i = 0; i < bytes.Length; i += chunk)
        {
            scanner.Push(bytes.AsSpan(i, Math.Min(chunk, bytes.Length - i)), output);
        }

        return output;
    }

    /// <summary>
    /// Columns are the case name, the stream, the piece size and the expected objects. A raw line
    /// feed is illegal inside a JSON string, which is how the scanner can tell there that a message
    /// was cut.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Cases => new()
    {
        { "one message in 1-byte pieces", "{\"msg\":\"a\",\"v\":[1,{\"x\":\"}\"}]}\n", 1, ["{\"msg\":\"a\",\"v\":[1,{\"x\":\"}\"}]}"] },
        { "three in one read", "{\"msg\":\"a\"}{\"msg\":\"b\"}\n{\"msg\":\"c\"}\n", 4096, ["{\"msg\":\"a\"}", "{\"msg\":\"b\"}", "{\"msg\":\"c\"}"] },
        { "three in 5-byte pieces", "{\"msg\":\"a\"}{\"msg\":\"b\"}\n{\"msg\":\"c\"}\n", 5, ["{\"msg\":\"a\"}", "{\"msg\":\"b\"}", "{\"msg\":\"c\"}"] },
        { "braces and escaped quotes inside strings", "{\"a\":\"{\\\"}\\\\\",\"b\":\"]\"}", 3, ["{\"a\":\"{\\\"}\\\\\",\"b\":\"]\"}"] },
        { "whitespace and CRLF between", " \r\n\t{\"a\":1}\r\n\r\n {\"b\":2} ", 2, ["{\"a\":1}", "{\"b\":2}"] },
        { "garbage outside objects is skipped", "xx{\"a\":1}junk 12 {\"b\":2}", 4096, ["{\"a\":1}", "{\"b\":2}"] },
        { "a top-level array is not a message", "[1,{\"a\":1}]{\"b\":2}", 4096, ["{\"b\":2}"] },
        { "a top-level string is not a message", "\"{not}\"{\"b\":2}", 1, ["{\"b\":2}"] },
        { "a line feed inside a string cuts the broken message", "{\"a\":\"cut\n{\"b\":2}\n", 4096, ["{\"b\":2}"] },
        { "invalid JSON with balanced braces is dropped", "{\"msg\": bad}{\"b\":2}", 4096, ["{\"b\":2}"] },
    };

    private const string A = "{\"msg\":\"a\"}";
    /// <summary>
    /// Has a nested array and a closing brace inside a string, so counting braces without tracking
    /// strings would end it too early.
    /// </summary>
    private const string B = "{\"msg\":\"b\",\"v\":[1,{\"c\":\"}\"}]}";

    /// <summary>A message cut off by the server, then whole ones: the cut one goes, and at most the one after it.</summary>
    public static TheoryData<string, string, string[]> Cuts => new()
    {
        { "cut after a number", "{\"msg\":\"add_user_coins\",\"coins\":1", [A, B] },
        { "cut inside a string", "{\"msg\":\"add_user_co", [A, B] },
        { "cut inside a key", "{\"msg\":\"x\",\"coi", [A, B] },
        { "cut after a comma", "{\"msg\":\"x\",", [A, B] },
        { "cut after true", "{\"ok\":true", [A, B] },
        { "cut inside a nested object", "{\"msg\":\"x\",\"d\":{\"k\":[1,2", [A, B] },
        { "cut right after a colon takes the next one in", "{\"msg\":\"x\",\"coins\":", [B] },
        { "cut right after a bracket takes the next one in", "{\"msg\":\"x\",\"v\":[", [B] },
        { "a stray closing brace", "}", [A, B] },
        { "a stray opening bracket", "[", [B] },
    };

    /// <summary>
    /// The stream is the cut text, then A, B and A. After "coins": the first A is a legal value and
    /// is swallowed, but the opening brace of B cannot follow it without a comma, so output starts
    /// again at B. After "coins":1 the brace of A is already illegal, so nothing whole is lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_off_message_costs_at_most_the_next_one(string what, string cut, string[] expected)
    {
        foreach (var chunk in new[] { 1, 3, 4096 })
        {
            // Without a line feed, a cut inside a string runs on into A up to A's first quote, so
            // A comes out only if scanning restarts inside bytes already taken in.
            foreach (var between in new[] { "", "\n" })
            {
                // One test instance runs all six combinations, so old lines would satisfy the
                // NotEmpty check.
                logged.Clear();
                var scanner = NewScanner();
                var got = Feed(scanner, Encoding.UTF8.GetBytes(cut + between + A + "\n" + B + "\n" + A), chunk);
                Assert.True(expected.Append(A).SequenceEqual(got), $"{what} (pieces of {chunk}, {between.Length} between): got " + string.Join(" | ", got));
                Assert.Equal(0, scanner.PendingBytes);
                Assert.NotEmpty(logged);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Cuts_the_stream_into_whole_objects(string what, string stream, int chunk, string[] expected)
    {
        var got = Feed(NewScanner(), Encoding.UTF8.GetBytes(stream), chunk);
        Assert.True(expected.SequenceEqual(got), what + ": got " + string.Join(" | ", got));
    }

    [Fact]
    public void Whole_messages_come_out_whatever_the_read_boundaries()
    {
        // A fixed seed repeats the same pads and read sizes, so a failure can be run again.
        var rng = new Random(12);
        // The shapes cover exponents and literals, escaped quotes and braces in strings, and pads
        // of 0 to 2999 characters. ToList matters: the pads draw from rng, so enumerating again
        // would give other messages.
        var messages = Enumerable.Range(0, 300).Select(i => (i % 3) switch
        {
            0 => "{\"msg\":\"r\",\"i\":" + i + ",\"e\":-1.5e-3,\"t\":true,\"n\":null}",
            1 => "{\"msg\":\"h\",\"rows\":[{\"a\":\"x\\\"}{\"},[],{}],\"s\":\"Zoë \\u00e9 \\\\\"}",
            _ => "{\"msg\":\"p\",\"pad\":\"" + new string('p', rng.Next(0, 3000)) + "\",\"d\":{\"k\":[1,2,{\"z\":[\"]\"]}]}}",
        }).ToList();
        // In each group of four, the first message ends in LF, the second in CRLF and the other
        // two touch the next one.
        var stream = Encoding.UTF8.GetBytes(string.Concat(messages.Select((m, i) => m + (i % 4 == 0 ? "\n" : i % 4 == 1 ? "\r\n" : ""))));
        var scanner = NewScanner();
        var got = new List<string>();
        for (var i = 0; i < stream.Length;)
        {
            var n = Math.Min(stream.Length - i, rng.Next(1, 5000));
            scanner.Push(stream.AsSpan(i, n), got);
            i += n;
        }

        Assert.Equal(messages, got);
        // Line breaks between messages must not be reported as skipped bytes.
        Assert.Empty(logged);
        Assert.Equal(0, scanner.PendingBytes);
    }

    [Fact]
    public void Utf8_split_across_reads_decodes_right()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"user_name\":\"Zoë 😀 ü\"}");
        // The emoji takes four bytes and ë and ü two each, so one-byte pieces split every one of
        // them; decoding piece by piece would garble the text.
        for (var chunk = 1; chunk <= 4; chunk++)
        {
            Assert.Equal(["{\"user_name\":\"Zoë 😀 ü\"}"], Feed(NewScanner(), bytes, chunk));
        }
    }

    [Fact]
    public void A_100_KB_message_arrives_whole_among_others()
    {
        // The message is 102,423 bytes, so it spans more than fifty reads of 2048.
        var big = "{\"msg\":\"big\",\"data\":\"" + new string('x', 100 * 1024) + "\"}";
        var stream = Encoding.UTF8.GetBytes("{\"msg\":\"a\"}" + big + "{\"msg\":\"b\"}");
        var got = Feed(NewScanner(), stream, 2048);
        Assert.Equal(3, got.Count);
        Assert.Equal(big, got[1]);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(4096)]
    public void An_oversized_message_is_dropped_with_a_log_line_and_the_next_one_comes_through(int chunk)
    {
        var scanner = NewScanner(max: 64);
        // Each of the 40 rows has a closing brace as its key, so strings must still be tracked
        // while the oversized message is skipped, or its end would be found too early.
        var rows = string.Join(",", Enumerable.Range(0, 40).Select(i => "{\"}\":" + i + "}"));
        var stream = Encoding.UTF8.GetBytes("{\"msg\":\"huge\",\"rows\":[" + rows + "]}{\"msg\":\"ok\"}");
        var got = Feed(scanner, stream, chunk);
        Assert.Equal(["{\"msg\":\"ok\"}"], got);
        Assert.Equal(1, scanner.Dropped);
        Assert.Contains(logged, l => l.Contains("longer than 64 bytes", StringComparison.Ordinal));
        Assert.Equal(0, scanner.PendingBytes);
    }

    /// <summary>
    /// Both texts pass 64 bytes without closing, one through many nested objects and one inside an
    /// open string. No end ever comes, so the scanner must let go of the bytes by itself and still
    /// recognise A.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"huge\",\"rows\":[{\"r\":1},{\"r\":2},{\"r\":3},{\"r\":4},{\"r\":5},{\"r\":6},{\"r\":7},{\"r\":8},{\"r\":9}")]
    [InlineData("{\"msg\":\"huge\",\"d\":\"yyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyy")]
    public void A_cut_off_message_over_the_limit_holds_no_more_than_the_limit_and_the_next_ones_come_through(string cut)
    {
        foreach (var chunk in new[] { 5, 4096 })
        {
            var scanner = NewScanner(max: 64);
            var output = new List<string>();
            var peak = 0;
            foreach (var piece in Encoding.UTF8.GetBytes(cut).Chunk(chunk))
            {
                scanner.Push(piece, output);
                peak = Math.Max(peak, scanner.PendingBytes);
            }

            // Pending bytes are read after each push, so the bound allows one extra piece: 69 for
            // pieces of 5.
            Assert.InRange(peak, 0, 64 + chunk);
            output.AddRange(Feed(scanner, Encoding.UTF8.GetBytes("\n" + A + B), chunk));
            Assert.Equal([A, B], output);
        }
    }

    [Fact]
    public void Skipped_bytes_are_logged_once_per_run()
    {
        Feed(NewScanner(), Encoding.UTF8.GetBytes("abc{\"a\":1}"), 4096);
        // Three skipped bytes give one line carrying the count, not three lines.
        Assert.Equal(["Skipped 3 bytes outside a server message"], logged);
    }
}
