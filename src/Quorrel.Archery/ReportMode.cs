using System.CommandLine;
using Microsoft.Data.Sqlite;
using Quorrel.Archery.Funnel;
using Quorrel.Engine.Storage;
using Quorrel.Platform;

namespace Quorrel.Archery;

/// <summary>
/// <c>--report</c>: the level funnel of a data folder (<c>--data-dir</c>, default the player's own) from its
/// local record of progression events: a table per level and <c>funnel.png</c> in <c>--out</c>.
/// </summary>
internal static class ReportMode
{
    private static readonly Option<bool> _reportOption = new("--report") { Description = "Print the level funnel of the data folder's progression events and draw funnel.png." };

    public static IEnumerable<Option> Options => [_reportOption];

    /// <summary>How long the report waits for a program that holds the record's lock.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    private const int Busy = 5, Locked = 6;

    public static int? TryRun(ParseResult result, GameOptions options) => result.GetValue(_reportOption)
        ? Run(options.DataDir ?? SqliteStoredSettings.DefaultDataFolder(GameSession.ApplicationFolder), BalanceMode.OutDir(result), Console.Out, Console.Error)
        : null;

    /// <summary>0 when the funnel was written, 1 when the record is missing, empty or cannot be read.</summary>
    public static int Run(string dataDir, string outDir, TextWriter output, TextWriter errors)
    {
        var database = Path.Combine(dataDir, LocalAnalyticsService.FileName);
        if (!File.Exists(database))
        {
            errors.WriteLine($"No record of progression events in {dataDir} (no {LocalAnalyticsService.FileName}): play a level first.");
            return 1;
        }
        IReadOnlyList<RecordedProgression> events;
        try
        {
            events = new LocalAnalyticsService(database).ReadEvents(LockWait);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is Busy or Locked)
        {
            errors.WriteLine($"The record of progression events {database} is locked by another program (is the game running on this folder?); try again once it is closed.");
            return 1;
        }
        catch (Exception e) when (e is SqliteException or FormatException or ArgumentException)
        {
            errors.WriteLine($"The record of progression events {database} cannot be read: {e.Message}");
            return 1;
        }
        if (events.Count == 0)
        {
            errors.WriteLine($"The record of progression events {database} holds no event yet.");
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
