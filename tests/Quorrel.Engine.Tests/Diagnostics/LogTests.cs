/*
 * Checks the logger and its sinks, in memory and on disk. A line goes from Logger.Write to the
 * sinks that take its level, and the tests read it back from a capturing sink, a flag or the file
 * itself. Both the logger and the file sink are driven from several threads at once. The remaining
 * tests cover rotation by size and sinks that fail, where the logging caller must see no exception
 * and the other sinks must still get their lines.
 */
using Quorrel.Engine.Core;
using Quorrel.Engine.Diagnostics;

namespace Quorrel.Engine.Tests;

public class LogTests
{
    [Theory]
    [InlineData(new LogLevel[0], LogLevel.Error, false)] // no sink: nobody reads anything
    [InlineData(new[] { LogLevel.Info }, LogLevel.Debug, false)]
    [InlineData(new[] { LogLevel.Info }, LogLevel.Info, true)]
    [InlineData(new[] { LogLevel.Warning, LogLevel.Debug }, LogLevel.Debug, true)] // any one sink suffices
    public void Wants_tells_whether_some_sink_takes_lines_of_a_level(LogLevel[] sinkLevels, LogLevel level, bool wanted)
    {
        var logger = new Logger();
        var sinks = new List<CaptureLogSink>();
        foreach (var sinkLevel in sinkLevels)
            sinks.Add(logger.AddSink(new CaptureLogSink(sinkLevel)));

        Assert.Equal(wanted, logger.Wants(level));
        logger.Write(level, "line");
        // Ties the answer of Wants to what Write really does. With no sinks Exists is false, which
        // matches the first case.
        Assert.Equal(wanted, sinks.Exists(s => s.Entries.Count == 1));
    }

    /// <summary>
    /// The process's fallback logger is shared by sessions on several threads, each adding its own sink,
    /// writing, and removing it: no sink is lost or left behind, and every line is counted.
    /// </summary>
    [Fact]
    public void Sinks_added_written_to_and_removed_from_several_threads_at_once_all_keep_their_lines()
    {
        const int Threads = 8;
        const int Rounds = 300;
        var logger = new Logger();
        var missed = 0;

        // The degree of parallelism is an upper limit, so up to eight bodies overlap; how many
        // really do is left to the thread pool.
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, thread =>
        {
            for (var round = 0; round < Rounds; round++)
            {
                // Thread and round together make the text unique, so a sink can tell its own line
                // from those of other threads.
                var own = $"{thread}/{round}";
                var sink = logger.AddSink(new WatchingSink(own));
                logger.Write(LogLevel.Info, own);
                logger.RemoveSink(sink);
                // Checked after removal: Write must have delivered the line before it returned,
                // whatever other threads did to the sink list meanwhile.
                if (!sink.SawOwn)
                    Interlocked.Increment(ref missed);
            }
        });

        Assert.Equal(0, missed);
        Assert.Empty(logger.Sinks);
        // 8 threads times 300 rounds make 2400 lines. A lost update of the counter would leave it
        // lower.
        Assert.Equal(Threads * Rounds, logger.Count(LogLevel.Info));
    }

    private sealed class WatchingSink(string own) : ILogSink
    {
        public LogLevel MinimumLevel => LogLevel.Debug;

        /// <summary>
        /// Goes from false to true and is not reset, so lines that arrive later from other threads
        /// cannot undo it.
        /// </summary>
        public bool SawOwn { get; private set; }

        // Other threads' lines reach this sink too; only its own line sets the flag.
        public void Write(in LogEntry entry)
        {
            if (entry.Message == own)
                SawOwn = true;
        }
    }
}

/// <summary>The log file: what it keeps, how it rotates, and that a failing sink never throws.</summary>
public sealed class RuntimeLogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own folder and
    /// the name game.log never collides.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_file_keeps_info_and_above_unless_asked_for_debug()
    {
        var path = _folder.File("game.log");
        // The sink is disposed before the file is read, so that its lines are on disk and the file
        // is closed.
        using (var sink = new FileLogSink(path))
        {
            var logger = new Logger();
            logger.AddSink(sink);
            Assert.False(logger.Wants(LogLevel.Debug)); // so a debug line costs nothing to build
            logger.Write(LogLevel.Debug, "steering 0.25");
            logger.Write(LogLevel.Info, "level 1 won");
        }
        Assert.Equal(["[info] level 1 won"], File.ReadAllLines(path));

        using (var verbose = new FileLogSink(path, LogLevel.Debug))
            verbose.Write(new LogEntry(LogLevel.Debug, "steering 0.5"));
        // The second sink opens the same path, and its line is looked up as the last one, whatever
        // stands before it.
        Assert.Equal("[debug] steering 0.5", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void The_file_rotates_at_its_size_keeping_one_older_file()
    {
        var path = _folder.File("game.log");
        var line = new string('x', 90); // 100 bytes with its label and line end
        using (var sink = new FileLogSink(path, rotateBytes: 1000))
        {
            for (var i = 0; i < 25; i++)
                sink.Write(new LogEntry(LogLevel.Info, line + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)));
        }

        Assert.Equal(["game.log", "game.log.1"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The upper bound leaves room for one line past the limit, and the lower bound rules out
        // an empty file left by a rotation.
        Assert.All(Directory.GetFiles(_folder.Path), f => Assert.InRange(new FileInfo(f).Length, 1, 1000 + 100));
        Assert.EndsWith("24", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
        Assert.EndsWith("19", File.ReadAllLines(path + ".1")[^1], StringComparison.Ordinal);
    }

    /// <summary>A start writes from several threads at once (the settings open beside the window): every line arrives whole, each thread's in order.</summary>
    [Fact]
    public void Lines_written_from_several_threads_at_once_each_arrive_whole()
    {
        const int Threads = 8;
        const int Lines = 3000;
        var path = _folder.File("game.log");
        using (var sink = new FileLogSink(path))
        {
            Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, thread =>
            {
                for (var i = 0; i < Lines; i++)
                    sink.Write(new LogEntry(LogLevel.Info, $"thread {thread} line {i} {new string('x', 40)}"));
            });
        }

        var written = File.ReadAllLines(path);
        Assert.Equal(Threads * Lines, written.Length);
        for (var thread = 0; thread < Threads; thread++)
        {
            // The space after the thread number ends the match, so thread 1 would not also collect
            // the lines of a thread 10.
            var own = written.Where(l => l.StartsWith($"[info] thread {thread} ", StringComparison.Ordinal)).ToList();
            // Comparing the whole sequence finds torn, missing and reordered lines at once. Order
            // is required within a thread, not between threads.
            Assert.Equal(Enumerable.Range(0, Lines).Select(i => $"[info] thread {thread} line {i} {new string('x', 40)}"), own);
        }
    }

    [Fact]
    public void A_file_already_at_its_size_rotates_when_the_next_run_opens_it()
    {
        var path = _folder.File("game.log");
        // Twice the limit before the sink exists, so the size has to be taken from the file on
        // disk and not from what this sink wrote.
        File.WriteAllText(path, new string('x', 2000));
        using (var sink = new FileLogSink(path, rotateBytes: 1000))
            sink.Write(new LogEntry(LogLevel.Info, "new run"));

        Assert.Equal(["[info] new run"], File.ReadAllLines(path));
        // The old content moves as a whole: its 2000 bytes are neither cut to the limit nor mixed
        // with the new line.
        Assert.Equal(2000, new FileInfo(path + ".1").Length);
    }

    [SkippableFact]
    public void A_file_on_a_full_disk_stops_its_sink_and_nothing_throws()
    {
        Skip.IfNot(File.Exists("/dev/full"), "Only Linux has a device that is always full (/dev/full).");
        var full = new FileLogSink("/dev/full");
        var capture = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(full);
        logger.AddSink(capture);
        using var world = new World(new WorldOptions { Logger = logger });

        world.ReportException(new InvalidOperationException("boom"), "a test");
        logger.Write(LogLevel.Error, "after");
        // Disposed before Stopped is read, so a write error that shows up only when buffered text
        // is flushed is covered too, and Dispose itself must not throw.
        full.Dispose();

        Assert.True(full.Stopped);
        // One entry comes from ReportException, which logs through the world's logger, and one
        // from the direct Write.
        Assert.Equal(2, capture.Entries.Count); // the other sink got every line
    }

    [Fact]
    public void A_sink_that_throws_is_removed_and_the_others_go_on()
    {
        var capture = new CaptureLogSink();
        var logger = new Logger();
        // Added ahead of the capturing sink, so that its exception comes up while another sink
        // still waits for the same line.
        logger.AddSink(new ThrowingSink());
        logger.AddSink(capture);

        logger.Write(LogLevel.Info, "one");
        logger.Write(LogLevel.Info, "two");

        // The thrower is gone from the list after the writes, and both lines, including the one it
        // failed on, reached the other sink.
        Assert.Single(logger.Sinks);
        Assert.Equal(2, capture.Entries.Count);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public LogLevel MinimumLevel => LogLevel.Debug;

        public void Write(in LogEntry entry) => throw new IOException("No space left on device");
    }
}
