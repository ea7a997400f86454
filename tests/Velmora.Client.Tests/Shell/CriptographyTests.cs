/*
 * Checks the encryption of message text: Encrypt gives Base64 of a fresh 16-byte IV followed by
 * the AES blocks, and Decrypt takes the same layout apart. The tests cover round trips, exact
 * lengths, bad input, the rules for the key, and agreement with OpenSSL in both directions. The
 * key is a static property, and the test of refused keys expects the default one to be in place
 * when it starts.
 */
using System.Security.Cryptography;
using System.Text;
using Velmora.Tests.Shared;

namespace Velmora.Client.Tests.Shell;

[Collection("engine")]
public sealed class CriptographyTests : ShellTest
{
    [Theory]
    [InlineData("")]
    [InlineData("{\"msg\":\"user_session_key\",\"session_key\":\"abc\"}")]
    [InlineData("exactly sixteen!")]
    [InlineData("ünïcode ✓ 中文")]
    public void RoundTripsWithAFreshIvEachCall(string plain)
    {
        var a = Criptography.Encrypt(plain);
        var b = Criptography.Encrypt(plain);

        Assert.NotEqual(a, b);
        // The first 16 bytes are the IV; two calls on the same text must not share it.
        Assert.NotEqual(Convert.FromBase64String(a)[..16], Convert.FromBase64String(b)[..16]);
        Assert.Equal(plain, Criptography.Decrypt(a));
        Assert.Equal(plain, Criptography.Decrypt(b));
    }

    [Fact]
    public void EmptyTextIsAnIvAndOnePaddingBlock()
    {
        // Padding adds a full block when the text ends on a block boundary: 16 for the IV + 16 of
        // padding = 32 for empty text, and 16 + 16 + 16 = 48 for sixteen characters.
        Assert.Equal(32, Convert.FromBase64String(Criptography.Encrypt("")).Length);
        Assert.Equal(48, Convert.FromBase64String(Criptography.Encrypt("exactly sixteen!")).Length);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")] // 3 bytes: no room for the IV
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")] // IV + 16 zero bytes: bad padding
    public void BadCipherTextReachesTheCaller(string text)
    {
        Assert.ThrowsAny<Exception>(() => Criptography.Decrypt(text));
    }

    [Fact]
    public void AnotherKeyCannotReadTheText()
    {
        var text = Criptography.Encrypt("{\"msg\":\"secret\"}");
        Criptography.key = "0123456789abcdef";
        var other = Record.Exception(() => Criptography.Decrypt(text));
        // A wrong key mostly ends in a padding error, but now and then the last bytes happen to
        // form valid padding and garbage comes back, so either outcome passes.
        Assert.True(other is CryptographicException || Criptography.Decrypt(text) != "{\"msg\":\"secret\"}");
    }

    [Theory]
    [InlineData("short")]
    [InlineData("seventeen chars!!")]
    [InlineData("fifteen é chars")] // 15 characters but 16 bytes
    [InlineData("sixteen é chars!")] // 16 characters but 17 bytes
    [InlineData(null)]
    public void AKeyOfAnotherLengthIsRefusedWithAClearError(string? bad)
    {
        var e = Assert.Throws<ArgumentException>(() => Criptography.key = bad!);
        Assert.Contains("16 single-byte characters", e.Message, StringComparison.Ordinal);
        // The setter refuses before it stores, so a bad value leaves the old key in force.
        Assert.Equal(Criptography.DefaultKey, Criptography.key);
    }

    [Fact]
    public void DefaultKeyIsSixteenSingleByteCharacters()
    {
        Assert.Equal(16, Encoding.UTF8.GetByteCount(Criptography.DefaultKey));
        Assert.Equal(16, Criptography.DefaultKey.Length);
    }

    [OpenSslTheory]
    [InlineData("")]
    [InlineData("{\"msg\":\"roulette_timer_result\",\"winning_no\":17}")]
    [InlineData("a longer text that spans several AES blocks, with ünïcode too ✓")]
    public void AgreesWithOpenSsl(string plain)
    {
        var ours = Convert.FromBase64String(Criptography.Encrypt(plain));
        var iv = ours[..16];
        // With the same key and IV the result is fixed, so the blocks can be compared byte for
        // byte; hex makes a mismatch readable.
        var theirs = OpenSsl.Encrypt(Encoding.UTF8.GetBytes(Criptography.key), iv, Encoding.UTF8.GetBytes(plain));
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours[16..]));

        // and the other way round: what openssl makes, we read
        var iv2 = RandomNumberGenerator.GetBytes(16);
        var made = OpenSsl.Encrypt(Encoding.UTF8.GetBytes(Criptography.key), iv2, Encoding.UTF8.GetBytes(plain));
        Assert.Equal(plain, Criptography.Decrypt(Convert.ToBase64String([.. iv2, .. made])));
    }
}
