/*
 * Reads the job manifest, takes its command and environment out with regular expressions, and runs
 * the command in a local shell once per completion index. Each run leaves a shard folder below the
 * temporary one; the shards are then merged and compared with a single run of the same seeds and
 * profiles. The manifest is matched as text, so its layout and indentation matter to the
 * expressions at the end of the class.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorrel.Archery.Balance;

namespace Quorrel.Archery.Tests;

/// <summary>The Kubernetes job under deploy/, its command run here for each index as the cluster would run it.</summary>
public sealed partial class DeployTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-deploy-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_jobs_shards_run_here_merge_into_the_report_of_one_run()
    {
        var manifest = File.ReadAllText(Path.Combine(RepositoryRoot(), "deploy", "balance-job.yaml"));
        var completions = int.Parse(Completions().Match(manifest).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var env = Env().Matches(manifest).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        // The cluster starts as many indexes as there are completions, while the program splits by
        // SHARDS; if they differed, campaigns would be missing or a shard would not exist.
        Assert.Equal(completions.ToString(System.Globalization.CultureInfo.InvariantCulture), env["SHARDS"]);
        // The folded command: its lines joined by spaces, the program and the volume put where they are here.
        var script = string.Join(' ', Script().Match(manifest).Groups[1].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .Replace("/app/Quorrel.Archery", $"\"{Dotnet()}\" \"{Path.Combine(AppContext.BaseDirectory, "Quorrel.Archery.dll")}\"", StringComparison.Ordinal)
            .Replace("/out/", _folder + "/", StringComparison.Ordinal);
        // Set after the manifest is read, so these replace its values and keep the run short.
        env["SEEDS"] = "6";
        env["PROFILES"] = "expert,casual";

        for (var index = 0; index < completions; index++)
            Shell(script, env, index);

        var merged = new StringWriter();
        var shards = Enumerable.Range(0, completions).Select(i => Path.Combine(_folder, $"shard-{i}", PlaysCsv.FileName)).ToArray();
        Assert.Equal(0, BalanceMode.Merge(shards, Path.Combine(_folder, "merged"), merged, TextWriter.Null));
        var profiles = Autoplay.ProfileChoice.Resolve((string?)null, ["expert", "casual"], out _);
        var whole = new StringWriter();
        // Levels, tries and first seed are not overridden above, so the values here have to agree
        // with what the job's command plays, or the tables differ.
        Assert.Equal(0, BalanceMode.Play(new BalanceRequest(6, 1, null, 5, Environment.ProcessorCount, new Shard(1, 1), Path.Combine(_folder, "whole"), false, null, profiles), whole, TextWriter.Null));
        Assert.Equal(whole.ToString(), merged.ToString());
        Assert.Equal(File.ReadAllText(Path.Combine(_folder, "whole", "balance.csv")), File.ReadAllText(Path.Combine(_folder, "merged", "balance.csv")));
    }

    private static void Shell(string script, Dictionary<string, string> env, int index)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        // Added to the environment inherited from the test process, replacing variables of the
        // same name.
        foreach (var (key, value) in env)
            start.Environment[key] = value;
        start.Environment["JOB_COMPLETION_INDEX"] = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var process = Process.Start(start)!;
        // Errors are read in the background while output is drained; reading one to its end first
        // could block both processes once the other pipe is full.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"index {index}: {errors.Result}");
    }

    /// <summary>
    /// The dotnet host that runs the tests, when it names itself in the variable; otherwise the one
    /// on the path.
    /// </summary>
    private static string Dotnet() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Quorrel.sln")))
            folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("the tests do not run inside the repository");
    }

    [GeneratedRegex(@"completions: (\d+)")]
    private static partial Regex Completions();

    /// <summary>
    /// Takes only entries with a quoted literal value directly after the name.
    /// </summary>
    [GeneratedRegex("- name: (\\w+)\\s+value: \"([^\"]*)\"")]
    private static partial Regex Env();

    /// <summary>
    /// The command is the run of lines indented by at least 14 characters; the first line with less
    /// ends it.
    /// </summary>
    [GeneratedRegex(@"args:\s+- >-\n((?:\s{14}.*\n)+)")]
    private static partial Regex Script();
}
