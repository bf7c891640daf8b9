/*
 * Checks the local analytics and social services: events reach both a database file and the log, a
 * damaged file costs only the recording, and a world without services is given its own. The
 * services are not handed a logger, so each logging test creates its TestGame before using them
 * and reads that game's log. Database files go into a temporary folder made for each test, and
 * SteppedClock makes the recorded times exact.
 */
using Quorrel.Engine.Core;
using Quorrel.Platform;

namespace Quorrel.Game.Tests;

/// <summary>A wall clock that only moves when told.</summary>
internal sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Tests move time by assigning here. Only GetUtcNow is overridden, so timers and timestamps of
    /// TimeProvider still run on the system's clock.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class PlatformTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Progression_events_are_recorded_with_their_time_and_logged_at_info()
    {
        using var game = new TestGame();
        var clock = new SteppedClock(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero));
        // The "data" folder does not exist yet, so recording also depends on the service creating
        // it.
        var path = Path.Combine(_folder, "data", LocalAnalyticsService.FileName);
        var analytics = new LocalAnalyticsService(path, clock);

        analytics.Initialize();
        // Initialising twice is allowed; the log must still hold a single line about it.
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level_A");
        // 90 seconds after 03:04:05 is 03:05:35, the time expected for the second event.
        clock.Now += TimeSpan.FromSeconds(90);
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level_A");

        // Read through a second service on the same path, so the events have to come from the file
        // and not from the first one's memory.
        Assert.Equal(
            [
                new RecordedProgression(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero), ProgressionStatus.Start, "Level_A"),
                new RecordedProgression(new DateTimeOffset(2030, 1, 2, 3, 5, 35, TimeSpan.Zero), ProgressionStatus.Complete, "Level_A"),
            ],
            new LocalAnalyticsService(path).ReadEvents());
        var info = game.Log.Messages(LogLevel.Info);
        Assert.Single(info, m => m.StartsWith("[Analytics] Initialised", StringComparison.Ordinal));
        Assert.Contains("[Analytics] Progression Start: Level_A", info);
        Assert.Contains("[Analytics] Progression Complete: Level_A", info);
    }

    [Fact]
    public void A_damaged_database_is_reported_once_and_events_still_reach_the_log()
    {
        using var game = new TestGame();
        var path = Path.Combine(_folder, LocalAnalyticsService.FileName);
        File.WriteAllText(path, "this is not a database, it only looks like one to the file name");
        var analytics = new LocalAnalyticsService(path);

        // Two events meet the same unreadable file, but only one warning may result. Both still
        // appear at info level, and nothing counts as an error.
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level_B");
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level_B");

        Assert.Single(game.Log.Messages(LogLevel.Warning), m => m.StartsWith("[Analytics] Cannot record to", StringComparison.Ordinal));
        Assert.Contains("[Analytics] Progression Fail: Level_B", game.Log.Messages(LogLevel.Info));
        Assert.Contains("[Analytics] Progression Start: Level_B", game.Log.Messages(LogLevel.Info));
        Assert.Equal(0, game.World.Logger.Count(LogLevel.Error));
    }

    [Fact]
    public void The_social_service_logs_its_initialisation_once()
    {
        using var game = new TestGame();
        var social = new LocalSocialService();
        social.Initialize();
        // The overload with arguments shares the once-only rule with the plain one.
        social.Initialize(null, null, null);
        Assert.Single(game.Log.Messages(LogLevel.Info), m => m.StartsWith("[Social] Initialised", StringComparison.Ordinal));
    }

    [Fact]
    public void A_world_without_installed_services_gets_embedded_ones_that_write_no_file()
    {
        using var world = new World();
        var services = PlatformServices.For(world);
        // Asking again for the same world returns the same services, so its callers share one
        // analytics instance.
        Assert.Same(services, PlatformServices.For(world));
        var analytics = Assert.IsType<LocalAnalyticsService>(services.Analytics);
        Assert.Null(analytics.DatabasePath);
        Assert.IsType<LocalSocialService>(services.Social);
    }
}
