using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Funnel;
using Quorrel.Platform;

namespace Quorrel.Archery.Tests;

/// <summary>The level funnel of a data folder, from the game's own record of progression events.</summary>
public sealed class FunnelTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-funnel-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_folder_the_game_played_in_gives_starts_completes_fails_and_the_drop_off_per_level()
    {
        var data = Path.Combine(_folder, "data");
        using (var game = AutoplayGame.Open(data, seed: 1, levels: 2))
            Assert.True(game.RunUntil(() => game.Bot.Finished, 60 * 60 * 10));
        // The game records a start when a session opens on a level's menu and when its fight begins. Then a
        // third level started and left mid-fight, and a fail of the second, as a player's record may hold.
        var record = new LocalAnalyticsService(Path.Combine(data, LocalAnalyticsService.FileName));
        record.ProgressionEvent(ProgressionStatus.Start, "Level_Level 03 (Quorrel.Core.Level.LevelData)");
        record.ProgressionEvent(ProgressionStatus.Start, "Level_Level 02 (Quorrel.Core.Level.LevelData)");
        record.ProgressionEvent(ProgressionStatus.Fail, "Level_Level 02 (Quorrel.Core.Level.LevelData)");

        var table = new StringWriter();
        var errors = new StringWriter();
        Assert.True(ReportMode.Run(data, Path.Combine(_folder, "out"), table, errors) == 0, errors.ToString());

        Assert.Equal(
            [
                "level           starts completes  fails  left drop-off",
                "Level_Level 01       2         1      0     1    50.0%",
                "Level_Level 02       2         1      1     0    50.0%",
                "Level_Level 03       1         0      0     1   100.0%",
            ],
            table.ToString().TrimEnd().Split('\n'));
        var png = File.ReadAllBytes(Path.Combine(_folder, "out", FunnelPlot.FileName));
        Assert.True(png.Length > 10_000, $"funnel.png has only {png.Length} bytes");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    [Fact]
    public void A_folder_without_a_record_or_with_a_damaged_one_says_so()
    {
        var empty = Directory.CreateDirectory(Path.Combine(_folder, "empty")).FullName;
        var damaged = Directory.CreateDirectory(Path.Combine(_folder, "damaged")).FullName;
        File.WriteAllText(Path.Combine(damaged, LocalAnalyticsService.FileName), "not a database, only some text that is long enough to be read");

        foreach (var (folder, error) in new[] { (empty, "No record of progression events"), (damaged, "cannot be read") })
        {
            var errors = new StringWriter();
            Assert.Equal(1, ReportMode.Run(folder, Path.Combine(_folder, "out"), TextWriter.Null, errors));
            Assert.Contains(error, errors.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_report_reads_without_writing_and_a_null_time_or_a_held_lock_is_one_clear_line()
    {
        string Folder(string name, params string[] sql)
        {
            var folder = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, LocalAnalyticsService.FileName)};Pooling=False");
            connection.Open();
            foreach (var statement in sql)
            {
                using var command = connection.CreateCommand();
                command.CommandText = statement;
                command.ExecuteNonQuery();
            }
            return folder;
        }
        var other = Folder("other table", "CREATE TABLE notes (text TEXT)");
        var before = File.ReadAllBytes(Path.Combine(other, LocalAnalyticsService.FileName));
        var nullTime = Folder("null time", "CREATE TABLE progression_events (id INTEGER PRIMARY KEY, time TEXT, status TEXT, name TEXT)",
            "INSERT INTO progression_events (time, status, name) VALUES (NULL, 'Start', 'Level_Level 01')");
        var locked = Folder("locked", "CREATE TABLE progression_events (id INTEGER PRIMARY KEY, time TEXT, status TEXT, name TEXT)");
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(locked, LocalAnalyticsService.FileName)};Pooling=False");
        holder.Open();
        using (var exclusive = holder.CreateCommand())
        {
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            exclusive.ExecuteNonQuery();
        }

        foreach (var (folder, error) in new[] { (other, "holds no event yet"), (nullTime, "cannot be read"), (locked, "is locked by another program") })
        {
            var errors = new StringWriter();
            Assert.Equal(1, ReportMode.Run(folder, Path.Combine(_folder, "out"), TextWriter.Null, errors));
            Assert.Contains(error, Assert.Single(errors.ToString().TrimEnd().Split('\n')), StringComparison.Ordinal);
        }
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(other, LocalAnalyticsService.FileName)));
    }
}
