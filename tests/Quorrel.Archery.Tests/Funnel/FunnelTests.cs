/*
 * Runs the level funnel report over data folders and checks its exit code, table, plot and error
 * lines. The folders get their event databases in three ways: bot games played through
 * AutoplayGame, events recorded by hand through LocalAnalyticsService, and raw SQL or plain text
 * for the failure cases. ReportMode.Run then reads one or more of these folders and writes to an
 * output folder and two text writers, which the tests inspect. Games and connections must let go
 * of their files before those are read back or the scratch folder is deleted.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Funnel;
using Quorrel.Platform;

namespace Quorrel.Archery.Tests;

/// <summary>The level funnel of a data folder, from the game's own record of progression events.</summary>
public sealed class FunnelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no test sees another's databases or
    /// report output.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-funnel-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Starts_count_when_a_fight_starts_players_are_told_apart_and_design_runs_leave_the_record_alone()
    {
        // The three games below share this folder, so the second carries on from the saved
        // progress of the first: two levels cleared, level 3 next.
        var data = Path.Combine(_folder, "data");
        // The limit of 36,000 turns a bot that gets stuck into a failed assertion instead of an
        // endless run.
        using (var game = AutoplayGame.Open(data, seed: 1, levels: 2, recordEvents: true))
            Assert.True(game.RunUntil(() => game.Bot.Finished, 60 * 60 * 10));
        // The player comes back, starts level 3 and leaves mid-fight.
        using (var game = AutoplayGame.Open(data, seed: 2, recordEvents: true))
            Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 60 * 60));
        var record = Path.Combine(data, LocalAnalyticsService.FileName);
        // Taken once both recording games are disposed, as the baseline for the run without
        // recording.
        var recorded = File.ReadAllBytes(record);
        // A design run (the bot, no --record-events) adds nothing.
        using (var game = AutoplayGame.Open(data, seed: 3, levels: 1))
            Assert.True(game.RunUntil(() => game.Bot.Finished, 60 * 60 * 10));
        // Comparing bytes catches any change to the database file, not just an extra event.
        Assert.Equal(recorded, File.ReadAllBytes(record));
        // A second player's folder, who lost level 1 once before clearing it.
        var other = Path.Combine(_folder, "other");
        var details = (bool fight, int attempt, double? seconds) => new ProgressionDetails("b", "s", fight, attempt, seconds, "1 First Shot");
        var second = new LocalAnalyticsService(Path.Combine(other, LocalAnalyticsService.FileName));
        // With fight false and attempt 0 this is the start sent when a session opens, which the
        // report must leave out. The four events after it are two fights: attempt 1 lost after 30
        // seconds, attempt 2 won after 20.
        second.Record(ProgressionStatus.Start, "Level_Level 01", details(false, 0, null));
        second.Record(ProgressionStatus.Start, "Level_Level 01", details(true, 1, null));
        second.Record(ProgressionStatus.Fail, "Level_Level 01", details(false, 1, 30));
        second.Record(ProgressionStatus.Start, "Level_Level 01", details(true, 2, null));
        second.Record(ProgressionStatus.Complete, "Level_Level 01", details(false, 2, 20));

        var table = new StringWriter();
        var errors = new StringWriter();
        // The error text serves as the assertion's message, so a failing report explains itself in
        // the test output.
        Assert.True(ReportMode.Run([data], Path.Combine(_folder, "out"), table, errors) == 0, errors.ToString());
        var lines = table.ToString().TrimEnd().Split('\n');
        // One start a level, not two: the one a session sends when it opens is not a fight's. Median seconds vary.
        Assert.True(lines.Length == 4, table.ToString());
        Assert.Equal("level           players cleared drop-off  starts completes  fails  left tries median s", lines[0]);
        Assert.StartsWith("1 First Shot          1       1     0.0%       1         1      0     0   1.0 ", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("2 Twin Bows           1       1     0.0%       1         1      0     0   1.0 ", lines[2], StringComparison.Ordinal);
        // Level 3 was started and never finished: 1 start less 0 completes and 0 fails leaves 1
        // under "left". Without a clear there are no tries or median to show, so the whole line is
        // fixed and can be compared exactly.
        Assert.Equal("3 Line of Three       1       0   100.0%       1         0      0     1     -        -", lines[3]);

        table = new StringWriter();
        Assert.Equal(0, ReportMode.Run([data, other], Path.Combine(_folder, "both"), table, TextWriter.Null));
        // Both folders add up by level: starts 1 + 2 = 3, completes 1 + 1 = 2, fails 0 + 1 = 1,
        // left 3 - 2 - 1 = 0. The players needed 1 and 2 tries, which gives 1.5.
        Assert.StartsWith("1 First Shot          2       2     0.0%       3         2      1     0   1.5", table.ToString().Split('\n')[1], StringComparison.Ordinal);
        var png = File.ReadAllBytes(Path.Combine(_folder, "both", FunnelPlot.FileName));
        Assert.True(png.Length > 10_000, $"funnel.png has only {png.Length} bytes");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    [Fact]
    public void A_folder_without_a_record_or_with_a_damaged_one_says_so()
    {
        var empty = Directory.CreateDirectory(Path.Combine(_folder, "empty")).FullName;
        var damaged = Directory.CreateDirectory(Path.Combine(_folder, "damaged")).FullName;
        // The file has the expected name but no SQLite content, so this folder gets past the
        // missing-record case and fails on reading.
        File.WriteAllText(Path.Combine(damaged, LocalAnalyticsService.FileName), "not a database, only some text that is long enough to be read");

        foreach (var (folder, error) in new[] { (empty, "No record of progression events"), (damaged, "cannot be read") })
        {
            var errors = new StringWriter();
            Assert.Equal(1, ReportMode.Run([folder], Path.Combine(_folder, "out"), TextWriter.Null, errors));
            Assert.Contains(error, errors.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_report_reads_without_writing_and_a_null_time_or_a_held_lock_is_one_clear_line()
    {
        string Folder(string name, params string[] sql)
        {
            var folder = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
            // Without pooling, disposing the connection really closes the file, so it can be read
            // back and later deleted.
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
        // A valid database that lacks the events table; its bytes are kept to show at the end that
        // the report did not create one.
        var other = Folder("other table", "CREATE TABLE notes (text TEXT)");
        var before = File.ReadAllBytes(Path.Combine(other, LocalAnalyticsService.FileName));
        var nullTime = Folder("null time", "CREATE TABLE progression_events (id INTEGER PRIMARY KEY, time TEXT, status TEXT, name TEXT)",
            "INSERT INTO progression_events (time, status, name) VALUES (NULL, 'Start', 'Level_Level 01')");
        var locked = Folder("locked", "CREATE TABLE progression_events (id INTEGER PRIMARY KEY, time TEXT, status TEXT, name TEXT)");
        // Declared for the whole method, so the lock outlasts the loop that runs the report.
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(locked, LocalAnalyticsService.FileName)};Pooling=False");
        holder.Open();
        using (var exclusive = holder.CreateCommand())
        {
            // The transaction belongs to the connection and is never committed, so it stays open
            // after the command is disposed and keeps other connections from reading.
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            exclusive.ExecuteNonQuery();
        }

        foreach (var (folder, error) in new[] { (other, "holds no event yet"), (nullTime, "cannot be read"), (locked, "is locked by another program") })
        {
            var errors = new StringWriter();
            Assert.Equal(1, ReportMode.Run([folder], Path.Combine(_folder, "out"), TextWriter.Null, errors));
            // Assert.Single demands exactly one line, so a stack trace or a second message fails,
            // and it returns that line for the text check.
            Assert.Contains(error, Assert.Single(errors.ToString().TrimEnd().Split('\n')), StringComparison.Ordinal);
        }
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(other, LocalAnalyticsService.FileName)));
    }
}
