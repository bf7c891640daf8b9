/*
 * Checks how the player profiles fare against each other on the shipped levels, and how a profile
 * is looked up by name. The balance test plays three profiles itself, adds the average player's
 * campaigns from ShippedCampaigns, and pools the plays into first-try rates per level. The lookup
 * test plays nothing: it runs ProfileChoice.Resolve over a small table of cases.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;
using Quorrel.Core;

namespace Quorrel.Archery.Tests;

/// <summary>The player profiles of the shipped content, played over its first twelve levels.</summary>
public sealed class ProfileTests
{
    private const int Seeds = ShippedCampaigns.Seeds;

    [Fact]
    public void Idle_never_passes_level_2_and_weaker_profiles_win_fewer_first_tries()
    {
        string[] names = ["expert", "average", "casual", "idle"];
        string[] played = ["expert", "casual", "idle"];
        var profiles = ProfileChoice.Resolve((string?)null, played, out var error);
        Assert.True(profiles != null, error);
        // Pairs each of the three profiles with seeds 1 to 200, so 600 campaigns are played here;
        // the average player's 200 are added from the shared run.
        var keys = profiles.SelectMany(p => Enumerable.Range(1, Seeds).Select(s => new CampaignKey(p, s))).ToArray();
        CampaignResult[] campaigns = [.. CampaignRunner.Run(keys, levels: 12, tries: 5, jobs: Environment.ProcessorCount), .. ShippedCampaigns.Average(Seeds, 12)];
        Assert.All(campaigns, c => Assert.True(c.Fault == null, $"{c.Profile} seed {c.Seed}: {c.Fault}"));

        var plays = campaigns.SelectMany(c => c.Plays).ToList();
        Assert.DoesNotContain(plays, p => p.Profile == "idle" && p.Won);
        Assert.DoesNotContain(plays, p => p.Profile == "idle" && p.Level > 2);

        var rows = BalanceReport.Rows(plays, Seeds, 12, names).ToLookup(r => r.Profile);
        for (var level = 1; level <= 12; level++)
        {
            // The rates come in the order of names: expert, average, casual. The strict order is
            // required only once one of them falls below 98%, since profiles that nearly always
            // win may tie.
            var rate = names[..3].Select(n => rows[n].Single(r => r.Level == level).FirstRate).ToArray();
            if (rate.Any(r => r < 0.98))
                Assert.True(rate[2] < rate[1] && rate[1] < rate[0], $"level {level}: casual {rate[2]:P1}, average {rate[1]:P1}, expert {rate[0]:P1}");
        }
    }

    [Fact]
    public void Profiles_are_found_by_name_and_an_unknown_name_is_refused_with_the_known_ones()
    {
        var loaded = new PlayerProfiles { Profiles = [new PlayerProfile { name = "casual" }] };
        (PlayerProfiles? Content, string Name, string? Found, string Error)[] cases =
        [
            (loaded, "casual", "casual", ""),
            (loaded, "expert", "expert", ""),
            (null, "expert", "expert", ""),
            (loaded, "pro", null, "no profile called 'pro' (known: casual)"),
            (null, "casual", null, "the content has no \"Player Profiles\""),
        ];
        // "expert" resolves even from content that lacks it or from no content, while "casual" has
        // to come from the loaded profiles.
        foreach (var (content, name, found, error) in cases)
        {
            var profiles = ProfileChoice.Resolve(content, [name], out var reason);
            Assert.Equal(found, profiles?.Single().name);
            Assert.Contains(error, reason, StringComparison.Ordinal);
        }
    }
}
