using System.Diagnostics;

namespace Quorrel.Engine.Desktop;

/// <summary>Finds a TrueType font on the system: fontconfig first, then the usual folders.</summary>
internal static class FontFinder
{
    private static readonly string[] _regularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private static readonly string[] _boldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    // Looked up once per process: fontconfig answers through a program of its own, which takes a while to start.
    private static readonly Lazy<Task<string?>> _regular = new(() => Task.Run(() => Search(bold: false)));
    private static readonly Lazy<Task<string?>> _bold = new(() => Task.Run(() => Search(bold: true)));

    /// <summary>Starts both lookups in the background, so that <see cref="Find"/> need not wait for them later.</summary>
    public static void BeginSearch()
    {
        _ = _regular.Value;
        _ = _bold.Value;
    }

    /// <summary>The path of a sans-serif font file (bold or regular), or null when none is found.</summary>
    public static string? Find(bool bold) => (bold ? _bold : _regular).Value.GetAwaiter().GetResult();

    private static string? Search(bool bold)
    {
        foreach (var family in (string[])["DejaVu Sans", "Noto Sans"])
        {
            var matched = AskFontconfig(bold ? family + ":bold" : family);
            if (matched != null)
                return matched;
        }
        return FirstExisting(bold ? _boldCandidates : _regularCandidates);
    }

    /// <summary>The first path of <paramref name="candidates"/> that is an existing font file.</summary>
    internal static string? FirstExisting(IEnumerable<string> candidates)
    {
        foreach (var path in candidates)
        {
            if (IsFontFile(path))
                return path;
        }
        return null;
    }

    internal static bool IsFontFile(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process == null)
                return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(2000))
                return null;
            // fontconfig answers with its best match even when the family is missing: keep only the one asked for.
            var name = Path.GetFileName(output).Replace(" ", "", StringComparison.Ordinal);
            var wanted = pattern.Split(':')[0].Replace(" ", "", StringComparison.Ordinal);
            return process.ExitCode == 0 && name.StartsWith(wanted, StringComparison.OrdinalIgnoreCase) && IsFontFile(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this system
        }
    }
}
