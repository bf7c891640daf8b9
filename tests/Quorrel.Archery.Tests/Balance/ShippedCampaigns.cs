using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The average player's campaigns over the whole shipped level list, seeds 1 to 200, played once in the test
/// process for every test that reads them. A test of fewer levels or seeds takes the first ones: a campaign of
/// the first N levels plays what the whole campaign plays up to its first win of level N, because the bot plays
/// a level alike whatever follows it (PairedTests holds the first twelve levels of 60 of them to a run of twelve).
/// </summary>
internal static class ShippedCampaigns
{
    public const int Seeds = 200;

    private static readonly Lazy<CampaignResult[]> _average = new(PlayAverage);

    /// <summary>The campaigns of seeds 1 to <paramref name="seeds"/> as a run of the first <paramref name="levels"/> levels plays them.</summary>
    public static CampaignResult[] Average(int seeds, int levels) =>
        [.. _average.Value.Take(seeds).Select(c => FirstLevels(c, levels))];

    private static CampaignResult[] PlayAverage()
    {
        var profiles = ProfileChoice.Resolve((string?)null, ["average"], out var error) ?? throw new InvalidOperationException(error);
        var request = new BalanceRequest(Seeds, 1, null, 5, Environment.ProcessorCount, new Shard(1, 1), "", false, null, profiles);
        return BalanceMode.PlayCampaigns(request);
    }

    private static CampaignResult FirstLevels(CampaignResult campaign, int levels)
    {
        var plays = campaign.Plays.ToList();
        var last = plays.FindIndex(p => p.Won && p.Level >= levels);
        return last < 0 ? campaign : campaign with { Plays = plays[..(last + 1)] };
    }
}
