/*
 * Pins the text that the JSON classes write and what they accept when reading. JsonRecord maps
 * objects to the public fields of Sample and Inner, JsonTree reads objects without a record type,
 * JsonWriter joins keys in call order, and JsonText formats numbers and escapes. The two readers
 * differ on a number that is not finite: the record reader rejects the whole record, while the
 * general one returns the caller's fallback.
 */
using System.Text.Json;
using Velmora.Client.Json;

namespace Velmora.Client.Tests.Core;

#pragma warning disable IDE1006 // fixtures named as the JSON keys
/// <summary>
/// Declaration order is the order written and field names are the keys, so moving or renaming a
/// field changes the expected text. The default of 7 for `count` shows when a read left a field
/// alone.
/// </summary>
public sealed class Sample
{
    public string name = "";
    public double amount;
    public int count = 7;
    public bool on;
    public List<string> tags = [];
    public int[] cells = [];
    /// <summary>
    /// Written with two decimals, so 2.5 becomes 2.50, whereas the plain double `amount` writes 20
    /// as 20.
    /// </summary>
    [JsonFixed2] public double total;
    public Inner? inner;
    public Dictionary<string, int> map = [];
}

public sealed class Inner
{
    public string id = "";
    public List<Inner> children = [];
}
#pragma warning restore IDE1006

public class JsonTests
{
    [Fact]
    public void Record_is_written_in_field_order_with_the_number_forms()
    {
        var s = new Sample
        {
            name = "a\"b\\c",
            amount = 20,
            count = 3,
            on = true,
            tags = ["x", "é"],
            cells = [1, 2],
            total = 2.5,
            inner = new Inner { id = "i" },
            map = new() { ["k"] = 1 },
        };

        Assert.Equal(
            "{\"name\":\"a\\\"b\\\\c\",\"amount\":20,\"count\":3,\"on\":true,\"tags\":[\"x\",\"\\u00e9\"],\"cells\":[1,2],\"total\":2.50,"
            + "\"inner\":{\"id\":\"i\",\"children\":[]},\"map\":{\"k\":1}}",
            JsonRecord.ToJson(s));
    }

    /// <summary>
    /// 0.30000000000000004 comes out as 0.3, so the last digits of rounding noise are dropped. NaN
    /// has no JSON form and is written as 0.
    /// </summary>
    [Theory]
    [InlineData(20.0, "20")]
    [InlineData(2.5, "2.5")]
    [InlineData(0.30000000000000004, "0.3")]
    [InlineData(1250.5, "1250.5")]
    [InlineData(-0.125, "-0.125")]
    [InlineData(double.NaN, "0")]
    public void Doubles_are_written_in_general_form(double value, string text) => Assert.Equal(text, JsonText.Number(value));

    /// <summary>
    /// A null for `name` acts like a missing key and leaves the default, but a null inside a list
    /// is kept as an element.
    /// </summary>
    [Fact]
    public void Reading_keeps_defaults_for_missing_keys_and_ignores_unknown_ones()
    {
        var s = JsonRecord.FromJson<Sample>("{\"amount\":\"12.5\",\"unknown\":{\"deep\":[1,2]},\"tags\":[\"a\",null],\"inner\":{\"id\":\"z\",\"children\":[{\"id\":\"c\"}]},\"name\":null}");

        Assert.Equal(12.5, s.amount);
        Assert.Equal(7, s.count);
        Assert.Equal("", s.name);
        Assert.Equal(["a", null!], s.tags);
        Assert.Equal("c", s.inner!.children[0].id);
    }

    /// <summary>
    /// Covers an array, a bare string, a cut object and two objects in a row. ThrowsAny also
    /// accepts types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1}{\"b\":2}")]
    public void Reading_refuses_what_is_not_one_object(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonRecord.FromJson<Sample>(text));
        Assert.False(JsonRecord.TryFromJson<Sample>(text, out _));
    }

    /// <summary>
    /// 1e999 overflows a double, 3e9 is above the int limit of 2,147,483,647, and a comma is not
    /// taken as a decimal sign. Elements of arrays and maps follow the same rule, and one bad field
    /// fails the whole record.
    /// </summary>
    [Theory]
    [InlineData("{\"amount\":\"NaN\"}")]
    [InlineData("{\"amount\":\"-Infinity\"}")]
    [InlineData("{\"amount\":\"1e999\"}")]
    [InlineData("{\"amount\":1e999}")]
    [InlineData("{\"amount\":\"\"}")]
    [InlineData("{\"amount\":\"1,5\"}")]
    [InlineData("{\"amount\":false}")]
    [InlineData("{\"amount\":[1]}")]
    [InlineData("{\"count\":3e9}")]
    [InlineData("{\"cells\":[1,\"NaN\"]}")]
    [InlineData("{\"map\":{\"a\":\"Infinity\"}}")]
    [InlineData("{\"inner\":{\"id\":\"x\"},\"total\":\"nan\"}")]
    public void A_number_that_is_not_a_finite_number_makes_the_record_malformed(string text)
    {
        Assert.Throws<JsonFieldException>(() => JsonRecord.FromJson<Sample>(text));
        Assert.False(JsonRecord.TryFromJson<Sample>(text, out _));
    }

    /// <summary>
    /// 2.6 read into an int rounds to 3, spaces around a number in a string are accepted, and null
    /// leaves `count` at 7.
    /// </summary>
    [Theory]
    [InlineData("{\"amount\":\"12.5\",\"count\":\"3\"}", 12.5, 3)]
    [InlineData("{\"amount\":-0.25e2,\"count\":2.6}", -25, 3)]
    [InlineData("{\"amount\":\" 1E3 \",\"count\":null}", 1000, 7)]
    public void A_number_field_takes_a_number_or_a_string_holding_one(string text, double amount, int count)
    {
        var s = JsonRecord.FromJson<Sample>(text);
        Assert.Equal(amount, s.amount);
        Assert.Equal(count, s.count);
    }

    /// <summary>
    /// Both getters must return the -1 passed in, not throw or give infinity, and the object itself
    /// still parses.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"1e999\"")]
    [InlineData("1e999")]
    public void The_general_reader_gives_the_fallback_for_a_number_that_is_not_finite(string value)
    {
        Assert.True(JsonTree.TryParseObject("{\"n\":" + value + "}", out var o));
        Assert.Equal(-1, JsonTree.GetDouble(o, "n", -1));
        Assert.Equal(-1, JsonTree.GetInt(o, "n", -1));
    }

    [Fact]
    public void Writer_gives_the_hand_joined_bytes_and_escapes_values()
    {
        // Blank puts one space before the next key, after the comma, which the expected text shows
        // ahead of "soft".
        var logout = new JsonWriter().Add("msg", "logout_me").Add("session_key", "K1").Add("CONNECTIVITY_DEVICE", "pc").Blank().Add("soft", "S").ToString();
        Assert.Equal("{\"msg\":\"logout_me\",\"session_key\":\"K1\",\"CONNECTIVITY_DEVICE\":\"pc\", \"soft\":\"S\"}", logout);

        var hostile = new JsonWriter().Add("session_key", "a\"b\\c\n").Add("n", 2.5).Add("i", 3).Add("b", false).AddFixed2("f", 3).ToString();
        Assert.Equal("{\"session_key\":\"a\\\"b\\\\c\\n\",\"n\":2.5,\"i\":3,\"b\":false,\"f\":3.00}", hostile);
        // Parsing the text back shows that the quote, backslash and line feed survive the escaping
        // unchanged.
        Assert.Equal("a\"b\\c\n", JsonDocument.Parse(hostile).RootElement.GetProperty("session_key").GetString());
    }

    [Fact]
    public void Outbound_text_is_made_ascii_without_changing_its_meaning()
    {
        var ascii = JsonText.ToAscii("{\"user_name\":\"Zoë 😀\"}");
        Assert.All(ascii, c => Assert.True(c < 0x80));
        Assert.Equal("Zoë 😀", JsonDocument.Parse(ascii).RootElement.GetProperty("user_name").GetString());
    }

    [Fact]
    public void General_reader_reads_nested_values_and_writes_them_back_in_order()
    {
        // GetInt reads the string "3" as 3, yet Write returns it with its quotes, so reading a
        // value does not change the tree. Keys keep their input order.
        Assert.True(JsonTree.TryParseObject("{\"b\":{\"x\":[1,\"2\"]},\"a\":\"3\",\"n\":4.5,\"l\":[\"p\",\"q\"]}", out var o));
        Assert.Equal(3, JsonTree.GetInt(o, "a"));
        Assert.Equal(4.5, JsonTree.GetDouble(o, "n"));
        Assert.Equal(["p", "q"], JsonTree.GetStringList(o, "l"));
        Assert.Null(JsonTree.GetString(o, "missing"));
        Assert.Equal("{\"b\":{\"x\":[1,\"2\"]},\"a\":\"3\",\"n\":4.5,\"l\":[\"p\",\"q\"]}", JsonTree.Write(o));
        Assert.False(JsonTree.TryParseObject("[1]", out _));
    }
}
