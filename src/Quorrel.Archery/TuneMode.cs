using System.CommandLine;
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;
using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Diagnostics;

namespace Quorrel.Archery;

/// <summary>
/// <c>--tune</c>: tunes the content toward the target curves of its "Balance Targets", on a scratch copy,
/// and prints the values it suggests; <c>--write DIR</c> writes the tuned copy to DIR. The content tuned
/// is never changed. Plays with the <c>--balance</c> options (seeds, tries, jobs); <c>--profile</c> picks
/// the curves (all of them without it).
/// </summary>
internal static class TuneMode
{
    private static readonly Option<bool> _tuneOption = new("--tune") { Description = "Tune each level's knob toward the target curves in \"Balance Targets\" and print the values suggested." };
    private static readonly Option<string?> _writeOption = new("--write") { Description = "With --tune: write the tuned content (a copy) to DIR/Resources.", HelpName = "DIR" };

    public static IEnumerable<Option> Options => [_tuneOption, _writeOption];

    /// <summary>0 when every level meets its target, 1 when one cannot or the content is broken, 2 for unusable options; null when not asked.</summary>
    public static int? TryRun(ParseResult result, GameOptions options)
    {
        if (!result.GetValue(_tuneOption))
            return null;
        using var content = PlayedContent.Take(options.ContentRoot);
        if (!ValidateMode.IsSound(content, Console.Error))
            return 1;
        var source = content.Root;
        var write = result.GetValue(_writeOption);
        if (write != null && Directory.Exists(Path.Combine(write, "Resources")))
        {
            Console.Error.WriteLine($"--write: {Path.Combine(write, "Resources")} exists already; name a new folder.");
            return 2;
        }
        var targets = LoadTargets(source);
        if (targets == null || targets.Curves.Count == 0)
        {
            Console.Error.WriteLine($"--tune: the content has no \"{BalanceTargets.AssetName}\" with a target curve.");
            return 2;
        }
        var named = result.GetResult(ProfileChoice.Option) is { Implicit: false };
        var names = named ? ProfileChoice.Names(result) : targets.Curves.Select(c => c.profile).ToArray();
        if (ProfileChoice.Resolve(source, names, out var error) is not { } profiles)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (BalanceMode.Request(result, options, BalanceMode.OutDir(result)) is not { } request)
            return 2;
        return Run(request with { ProgressBar = false }, source, targets, profiles, write, Console.Out, Console.Error);
    }

    /// <summary>Tunes a scratch copy of <paramref name="source"/> for each of <paramref name="profiles"/>, in turn, and writes it to <paramref name="write"/> when all went well.</summary>
    public static int Run(BalanceRequest request, string source, BalanceTargets targets, IReadOnlyList<PlayerProfile> profiles, string? write, TextWriter output, TextWriter errors)
    {
        var work = Directory.CreateTempSubdirectory("quorrel-tune-").FullName;
        try
        {
            CopyTree(Path.Combine(source, "Resources"), Path.Combine(work, "Resources"));
            var tuner = new Tuner(request, output);
            foreach (var profile in profiles)
            {
                if (targets.Curves.Find(c => c.profile == profile.name) is not { } curve)
                {
                    errors.WriteLine($"--tune: \"{BalanceTargets.AssetName}\" has no curve for {profile.name}.");
                    return 2;
                }
                if (!tuner.Tune(work, profile, curve))
                    return 1;
            }
            if (tuner.Suggestions.Count == 0)
                output.WriteLine("Every level meets its target; nothing to change.");
            if (write != null)
            {
                CopyTree(Path.Combine(work, "Resources"), Path.Combine(write, "Resources"));
                output.WriteLine($"The tuned content is in {Path.Combine(write, "Resources")}.");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            errors.WriteLine($"--tune stopped: {e.Message}");
            return 1;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    internal static BalanceTargets? LoadTargets(string source)
    {
        GameSession.RegisterContentTypes();
        using var world = new World(new WorldOptions { ResourceRoot = source, Logger = new Logger() });
        return world.Assets.Load<BalanceTargets>(BalanceTargets.AssetName);
    }

    internal static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var folder in Directory.EnumerateDirectories(from))
            CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
