using System.Diagnostics;

namespace Velmora.Tests.Shared;

/// <summary>Skipped, with the reason, where openssl is not installed.</summary>
public sealed class OpenSslTheoryAttribute : TheoryAttribute
{
    public OpenSslTheoryAttribute() => Skip = OpenSsl.SkipReason;
}

/// <summary>Skipped, with the reason, where openssl is not installed.</summary>
public sealed class OpenSslFactAttribute : FactAttribute
{
    public OpenSslFactAttribute() => Skip = OpenSsl.SkipReason;
}

/// <summary>A second AES implementation to check ours against: the openssl command line.</summary>
public static class OpenSsl
{
    public static bool Available { get; } = Probe();

    /// <summary>Why a test that needs openssl is skipped, or null where it runs.</summary>
    public static string? SkipReason => Available ? null : "openssl is not installed";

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
