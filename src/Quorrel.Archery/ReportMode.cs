using System.CommandLine;
using Microsoft.Data.Sqlite;
using Quorrel.Archery.Funnel;
using Quorrel.Engine.Storage;
using Quorrel.Platform;

namespace Quorrel.Archery;

/// <summary>
/// <c>--report [DIR...]</c>: the level funnel of one or more data folders (those named, else <c>--data-dir</c>,
/// default the player's own) from their local records of progression events, added up: a table per level
/// and <c>funnel.png</c> in <c>--out</c>.
/// </summary>
internal static class ReportMode
{
    private static readonly Option<string[]> _reportOption = new("--report")
    {
        Description = "Print the level funnel of the progression events of the data folders DIR (or of --data-dir) and draw funnel.png.",
        HelpName = "DIR",
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = true,
    };

    public static IEnumerable<Option> Options => [_reportOption];

    /// <summary>How long the report waits for a program that holds the record's lock.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    private const int Busy = 5, Locked = 6;

    public static int? TryRun(ParseResult result, GameOptions options)
    {
        if (result.GetResult(_reportOption) == null)
            return null;
        var folders = result.GetValue(_reportOption) is { Length: > 0 } named
            ? named
            : [options.DataDir ?? SqliteStoredSettings.DefaultDataFolder(GameSession.ApplicationFolder)];
        return Run(folders, BalanceMode.OutDir(result), Console.Out, Console.Error);
    }

    /// <summary>0 when the funnel was written, 1 when a record is missing or cannot be read, or none holds an event.</summary>
    public static int Run(IReadOnlyList<string> dataDirs, string outDir, TextWriter output, TextWriter errors)
    {
        var events = new List<(string Folder, RecordedProgression Event)>();
        foreach (var dataDir in dataDirs)
        {
            var database = Path.Combine(dataDir, LocalAnalyticsService.FileName);
            if (!File.Exists(database))
            {
                errors.WriteLine($"No record of progression events in {dataDir} (no {LocalAnalyticsService.FileName}): play a level first.");
                return 1;
            }
            try
            {
                events.AddRange(new LocalAnalyticsService(database).ReadEvents(LockWait).Select(e => (dataDir, e)));
            }
            catch (SqliteException e) when (e.SqliteErrorCode is Busy or Locked)
            {
                errors.WriteLine($"The record of progression events {database} is locked by another program (is the game running on this folder?); try again once it is closed.");
                return 1;
            }
            catch (Exception e) when (e is SqliteException or FormatException or ArgumentException or InvalidCastException)
            {
                errors.WriteLine($"The record of progression events {database} cannot be read: {e.Message}");
                return 1;
            }
        }
        if (events.Count == 0)
        {
            errors.WriteLine($"The record of progression events in {string.Join(", ", dataDirs)} holds no event yet.");
            return 1;
        }
        var rows = LevelFunnel.Rows(events);
        output.Write(LevelFunnel.Table(rows));
        try
        {
            Directory.CreateDirectory(outDir);
            FunnelPlot.Save(rows, Path.Combine(outDir, FunnelPlot.FileName));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot write {FunnelPlot.FileName} to {outDir}: {e.Message}");
            return 1;
        }
    }
}
