using System.Text;

namespace Velmora.Client.Tests.Core;

public class FramingTests
{
    private readonly List<string> logged = [];

    private JsonFrameScanner NewScanner(int max = JsonFrameScanner.DefaultMaxMessageBytes) => new(max, logged.Add);

    private static List<string> Feed(JsonFrameScanner scanner, byte[] bytes, int chunk)
    {
        var output = new List<string>();
        for (var i = 0; i < bytes.Length; i += chunk)
        {
            scanner.Push(bytes.AsSpan(i, Math.Min(chunk, bytes.Length - i)), output);
        }

        return output;
    }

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
        { "invalid JSON with balanced braces still comes out whole", "{\"msg\": bad}{\"b\":2}", 4096, ["{\"msg\": bad}", "{\"b\":2}"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Cuts_the_stream_into_whole_objects(string what, string stream, int chunk, string[] expected)
    {
        var got = Feed(NewScanner(), Encoding.UTF8.GetBytes(stream), chunk);
        Assert.True(expected.SequenceEqual(got), what + ": got " + string.Join(" | ", got));
    }

    [Fact]
    public void Utf8_split_across_reads_decodes_right()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"user_name\":\"Zoë 😀 ü\"}");
        for (var chunk = 1; chunk <= 4; chunk++)
        {
            Assert.Equal(["{\"user_name\":\"Zoë 😀 ü\"}"], Feed(NewScanner(), bytes, chunk));
        }
    }

    [Fact]
    public void A_100_KB_message_arrives_whole_among_others()
    {
        var big = "{\"msg\":\"big\",\"data\":\"" + new string('x', 100 * 1024) + "\"}";
        var stream = Encoding.UTF8.GetBytes("{\"msg\":\"a\"}" + big + "{\"msg\":\"b\"}");
        var got = Feed(NewScanner(), stream, 2048);
        Assert.Equal(3, got.Count);
        Assert.Equal(big, got[1]);
    }

    [Fact]
    public void An_oversized_message_is_dropped_with_a_log_line_and_the_next_one_comes_through()
    {
        var scanner = NewScanner(max: 64);
        var stream = Encoding.UTF8.GetBytes("{\"msg\":\"huge\",\"d\":\"" + new string('y', 500) + "\",\"n\":{\"}\":1}}{\"msg\":\"ok\"}");
        var got = Feed(scanner, stream, 7);
        Assert.Equal(["{\"msg\":\"ok\"}"], got);
        Assert.Equal(1, scanner.Dropped);
        Assert.Contains(logged, l => l.Contains("longer than 64 bytes", StringComparison.Ordinal));
        Assert.Equal(0, scanner.PendingBytes);
    }

    [Fact]
    public void Skipped_bytes_are_logged_once_per_run()
    {
        Feed(NewScanner(), Encoding.UTF8.GetBytes("abc{\"a\":1}"), 4096);
        Assert.Equal(["Skipped 3 bytes outside a server message"], logged);
    }
}
