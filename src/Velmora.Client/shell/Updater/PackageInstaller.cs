using System.Diagnostics;
using System.Security.Cryptography;

namespace Velmora.Client.Shell;

/// <summary>Hands a checked file to the operating system. Tests put a recorder here.</summary>
public interface ISystemOpener
{
    /// <summary>Shows the file to the user; throws when the system refuses.</summary>
    void Open(string absolutePath);
}

/// <summary>Opens the folder that holds the file with the platform's file manager; runs nothing itself.</summary>
public sealed class FolderOpener : ISystemOpener
{
    public void Open(string absolutePath)
    {
        var folder = Path.GetDirectoryName(absolutePath) ?? absolutePath;
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("explorer.exe");
            info.ArgumentList.Add("/select," + absolutePath);
        }
        else if (OperatingSystem.IsMacOS())
        {
            info = new ProcessStartInfo("open");
            info.ArgumentList.Add("-R");
            info.ArgumentList.Add(absolutePath);
        }
        else
        {
            info = new ProcessStartInfo("xdg-open");
            info.ArgumentList.Add(folder);
        }

        info.UseShellExecute = false;
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the system opener did not start");
    }
}

/// <summary>
/// The desktop stand-in for the phone's package-installer plugin. It takes the absolute path of the
/// downloaded file and hands it on when its SHA-256 matches the published one, or unverified when no
/// checksum is published (nothing handed on is run); every refusal is reported through the failure
/// callback with a message for the user.
/// </summary>
public sealed class PackageInstaller(ISystemOpener opener)
{
    public ISystemOpener Opener { get; } = opener;

    /// <summary>
    /// Checks and hands on the file; a null checksum means none is published and the file goes on
    /// unverified. The result comes on a pool thread (post it to the main thread).
    /// </summary>
    public Task InstallAPK(string filePath, string? expectedSha256, Action<string> onInstallFailed)
    {
        ArgumentNullException.ThrowIfNull(onInstallFailed);
        return Task.Run(() =>
        {
            var failure = Check(filePath, expectedSha256);
            if (failure is null)
            {
                try
                {
                    Opener.Open(filePath);
                }
                // whatever the system says becomes the failure message
                catch (Exception e)
                {
                    failure = "The update could not be opened: " + e.Message;
                }
            }

            if (failure is not null)
            {
                onInstallFailed(failure);
            }
        });
    }

    /// <summary>Null when the file may be handed on, else why not; a null checksum is not checked.</summary>
    public static string? Check(string? filePath, string? expectedSha256)
    {
        if (string.IsNullOrEmpty(filePath) || !Path.IsPathFullyQualified(filePath))
        {
            return "The update file path is not absolute.";
        }

        if (!File.Exists(filePath))
        {
            return "The update file is missing.";
        }

        if (expectedSha256 is null)
        {
            return null;
        }

        var expected = ParseChecksum(expectedSha256);
        if (expected is null)
        {
            return "The published checksum of the update is not a SHA-256 value; it was not installed.";
        }

        string actual;
        try
        {
            using var file = File.OpenRead(filePath);
            actual = Convert.ToHexStringLower(SHA256.HashData(file));
        }
        catch (IOException e)
        {
            return "The update file could not be read: " + e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            return "The update file could not be read: " + e.Message;
        }

        if (!string.Equals(actual, expected, StringComparison.Ordinal))
        {
            TryDelete(filePath);
            return "The update failed its checksum check and was deleted.";
        }

        return null;
    }

    /// <summary>
    /// Takes the 64 hex digits of a published checksum: a bare value or a "sha256sum" line
    /// ("&lt;hex&gt;  update.apk"). Null when it is not one.
    /// </summary>
    public static string? ParseChecksum(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = text.Trim().Split([' ', '\t', '\r', '\n'], 2, StringSplitOptions.RemoveEmptyEntries);
        if (first.Length == 0)
        {
            return null;
        }

        var hex = first[0];
        if (hex.Length != 64 || !hex.All(Uri.IsHexDigit))
        {
            return null;
        }

        return hex.ToLower(CultureInfo.InvariantCulture);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
