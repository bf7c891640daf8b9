using System.CommandLine;
using Quorrel.Archery.Balance;
using Quorrel.Archery.LiveContent;

namespace Quorrel.Archery;

/// <summary>
/// <c>--compare A B</c>: two balance runs on the same seeds, compared campaign by campaign. A and B are
/// report folders (their <c>plays.csv</c>) or content folders, played now with the <c>--balance</c>
/// options into <c>a/</c> and <c>b/</c> under <c>--out</c>. Prints the differences per level and profile
/// and writes <c>compare.csv</c> and <c>compare.png</c>.
/// </summary>
internal static class CompareMode
{
    private static readonly Option<string[]> _compareOption = new("--compare")
    {
        Description = "Compare two balance runs on the same seeds: two report folders, or two content folders played now with the --balance options.",
        HelpName = "A B",
        Arity = new ArgumentArity(2, 2),
        AllowMultipleArgumentsPerToken = true,
    };

    public static IEnumerable<Option> Options => [_compareOption];

    /// <summary>Runs the comparison when the command line asks for one: 0 when done, 1 when a run failed or broken content stopped it, 2 for runs that do not fit together; null when not asked.</summary>
    public static int? TryRun(ParseResult result, GameOptions options)
    {
        if (result.GetValue(_compareOption) is not { Length: 2 } runs)
            return null;
        var outDir = BalanceMode.OutDir(result);
        return Run(runs, outDir, (root, side) => BalanceMode.Request(result, options with { ContentRoot = root }, side), Console.Out, Console.Error);
    }

    /// <summary>
    /// Compares the runs A and B of <paramref name="runs"/>; a content folder among them is played first,
    /// as <paramref name="requestFor"/> (given the content and the folder to write to) asks, null when it cannot.
    /// </summary>
    public static int Run(string[] runs, string outDir, Func<string, string, BalanceRequest?> requestFor, TextWriter output, TextWriter errors)
    {
        var sides = new (int Levels, IReadOnlyList<BalancePlay> Plays, IReadOnlyList<string> Profiles)[2];
        for (var i = 0; i < 2; i++)
        {
            var record = Path.Combine(runs[i], PlaysCsv.FileName);
            if (!File.Exists(record))
            {
                if (ContentDirOption.RootOf(runs[i]) is not { } root)
                {
                    errors.WriteLine($"--compare: '{runs[i]}' holds neither a {PlaysCsv.FileName} nor designer content.");
                    return 2;
                }
                var side = Path.Combine(outDir, i == 0 ? "a" : "b");
                if (requestFor(root, side) is not { } request)
                    return 2;
                var code = BalanceMode.Play(request with { ProgressBar = false }, TextWriter.Null, errors);
                if (code != 0)
                    return code;
                record = Path.Combine(side, PlaysCsv.FileName);
            }
            try
            {
                var read = PlaysCsv.Read(record);
                sides[i] = (read.Provenance.Levels, read.Plays, read.Provenance.ProfileNames());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                errors.WriteLine(e is InvalidDataException ? e.Message : $"{record}: {e.Message}");
                return 2;
            }
        }
        return Write(sides[0], sides[1], runs, outDir, output, errors);
    }

    private static int Write((int Levels, IReadOnlyList<BalancePlay> Plays, IReadOnlyList<string> Profiles) a, (int Levels, IReadOnlyList<BalancePlay> Plays, IReadOnlyList<string> Profiles) b,
        string[] runs, string outDir, TextWriter output, TextWriter errors)
    {
        if (a.Levels != b.Levels)
        {
            errors.WriteLine($"--compare: A played {a.Levels} levels, B {b.Levels}; compare runs of the same levels.");
            return 2;
        }
        var profiles = a.Profiles.Where(b.Profiles.Contains).ToArray();
        if (profiles.Length == 0)
        {
            errors.WriteLine($"--compare: A played {string.Join(", ", a.Profiles)}, B {string.Join(", ", b.Profiles)}: no profile in common.");
            return 2;
        }
        var rows = BalanceCompare.Rows(a.Plays, b.Plays, a.Levels, profiles);
        output.Write(BalanceCompare.Table(rows));
        try
        {
            Directory.CreateDirectory(outDir);
            File.WriteAllText(Path.Combine(outDir, BalanceCompare.TableFile), BalanceCompare.Csv(rows));
            ComparePlot.Save(rows, $"B ({Name(runs[1])}) - A ({Name(runs[0])})", Path.Combine(outDir, ComparePlot.FileName));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot write the comparison to {outDir}: {e.Message}");
            return 1;
        }
    }

    private static string Name(string path) => Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));
}
