using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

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
        Assert.NotEqual(Convert.FromBase64String(a)[..16], Convert.FromBase64String(b)[..16]);
        Assert.Equal(plain, Criptography.Decrypt(a));
        Assert.Equal(plain, Criptography.Decrypt(b));
    }

    [Fact]
    public void EmptyTextIsAnIvAndOnePaddingBlock()
    {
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
        var theirs = OpenSsl.Encrypt(Encoding.UTF8.GetBytes(Criptography.key), iv, Encoding.UTF8.GetBytes(plain));
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours[16..]));

        // and the other way round: what openssl makes, we read
        var iv2 = RandomNumberGenerator.GetBytes(16);
        var made = OpenSsl.Encrypt(Encoding.UTF8.GetBytes(Criptography.key), iv2, Encoding.UTF8.GetBytes(plain));
        Assert.Equal(plain, Criptography.Decrypt(Convert.ToBase64String([.. iv2, .. made])));
    }
}

/// <summary>Skipped, with the reason, where openssl is not installed.</summary>
public sealed class OpenSslTheoryAttribute : TheoryAttribute
{
    public OpenSslTheoryAttribute()
    {
        if (!OpenSsl.Available)
        {
            Skip = "openssl is not installed";
        }
    }
}

/// <summary>A second AES implementation to check ours against: the openssl command line.</summary>
public static class OpenSsl
{
    public static bool Available { get; } = Probe();

    public static byte[] Encrypt(byte[] key, byte[] iv, byte[] plain)
    {
        var info = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "enc", "-aes-128-cbc", "-nosalt", "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv) })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        p.StandardInput.BaseStream.Write(plain);
        p.StandardInput.Close();
        using var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        if (!copy.Wait(TimeSpan.FromSeconds(10)) || !p.WaitForExit(10_000))
        {
            p.Kill();
            throw new TimeoutException("openssl did not finish");
        }

        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return output.ToArray();
    }

    private static bool Probe()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("openssl", "version") { RedirectStandardOutput = true, UseShellExecute = false });
            return p is not null && p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
