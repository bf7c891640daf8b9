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
        Assert.Equal(wanted, sinks.Exists(s => s.Entries.Count == 1));
    }
}
