using Quorrel.Engine.Core;

namespace Quorrel.Platform;

/// <summary>
/// The outside services a game world talks to. The host installs them for its world (tests
/// install recording fakes); a world without an installation gets the embedded services
/// without a database, so nothing is written to disk.
/// </summary>
public sealed class PlatformServices(IAnalyticsService analytics, ISocialService social)
{
    private static readonly WorldLocal<PlatformServices> _installed = new();

    public IAnalyticsService Analytics { get; } = analytics;

    public ISocialService Social { get; } = social;

    /// <summary>Makes <paramref name="services"/> the services of <paramref name="world"/>.</summary>
    public static void Install(World world, PlatformServices services) => _installed.Set(world, services);

    /// <summary>The services of <paramref name="world"/>.</summary>
    public static PlatformServices For(World world) =>
        _installed.GetOrCreate(world, static _ => new PlatformServices(new LocalAnalyticsService(null), new LocalSocialService()));
}
