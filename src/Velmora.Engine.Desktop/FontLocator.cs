/*
 * Picks font file paths by probing the disk, and never opens or parses the files it finds. Locate
 * settles the regular and bold faces: an explicit setting wins and must exist, otherwise a fixed
 * candidate list is tried, then fontconfig through FontConfig. Fallbacks separately chooses extra
 * faces and simply returns an empty list when nothing is found. No state is kept between calls, so
 * each call checks the disk again.
 */
using System.Diagnostics;

namespace Velmora.Engine.Desktop;

/// <summary>Finds the .ttf files to draw with: the settings first, then common system fonts.</summary>
public static class FontLocator
{
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    /// <summary>
    /// Families stand in the same order as in RegularCandidates, since Locate searches each list
    /// separately and takes the first hit; keep both in step so the two faces match.
    /// </summary>
    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private static readonly string[] FallbackCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttf",
        @"C:\Windows\Fonts\simhei.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>
    /// Fonts for characters the main face lacks (names in other scripts): the ';'-separated setting,
    /// else the first wide-coverage system font found.
    /// </summary>
    public static IReadOnlyList<string> Fallbacks(string? setting)
    {
        // Only null means unset: an empty string gives an empty list and turns the system fallback
        // off. "a.ttf; ;b.ttf" yields two entries in that order, and paths that don't exist are
        // dropped without an error, unlike in Locate.
        if (setting is not null)
        {
            return setting.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(File.Exists).ToList();
        }

        return FallbackCandidates.Where(File.Exists).Take(1).ToList();
    }

    /// <summary>Regular and bold font paths; the bold one falls back to the regular one.</summary>
    public static (string Regular, string Bold) Locate(string? font, string? fontBold)
    {
        string regular;
        if (!string.IsNullOrWhiteSpace(font))
        {
            if (!File.Exists(font))
            {
                throw new FileNotFoundException($"Font file not found: {font} (setting \"Font\")", font);
            }

            regular = font;
        }
        else
        {
            // List order is preference. fc-match is started only if no candidate exists, and the
            // exception comes only when that gives null too.
            regular = RegularCandidates.FirstOrDefault(File.Exists) ?? FontConfig("sans-serif")
                ?? throw new FileNotFoundException("No font found: set \"Font\" to the path of a .ttf file (e.g. --Font=/path/to/font.ttf)");
        }

        // Staying null means the regular path is returned twice, as happens when only the regular
        // font is set.
        string? bold = null;
        if (!string.IsNullOrWhiteSpace(fontBold))
        {
            if (!File.Exists(fontBold))
            {
                throw new FileNotFoundException($"Font file not found: {fontBold} (setting \"FontBold\")", fontBold);
            }

            bold = fontBold;
        }
        else if (string.IsNullOrWhiteSpace(font))
        {
            // a bold face only goes with the system font it belongs to
            bold = BoldCandidates.FirstOrDefault(File.Exists) ?? FontConfig("sans-serif:bold");
        }

        return (regular, bold ?? regular);
    }

    private static string? FontConfig(string pattern)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            // The format makes fc-match print just the matched file's path.
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            var path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }

            // fc-match answers with its closest match, which may be another format: a .ttc or .otf
            // path gives null here.
            return path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path) ? path : null;
        }
        // no fontconfig is just one less place to look
        catch (Exception)
        {
            // Process.Start throws when fc-match isn't installed; null lets the caller's ?? chain
            // carry on.
            return null;
        }
    }
}
