/*
 * Checks the tuner, which searches for a content value that gives a wanted first-try rate,
 * together with the pieces it rests on. The long test makes a boss harder in a private copy of the
 * game, lets TuneMode write a tuned copy, and plays level 10 before and after to compare. The
 * other two need no campaigns: one reads and writes single numbers in a JSON file through
 * ContentKnob, the other interpolates between sweep results. The temporary folder takes what the
 * tests write and is deleted on Dispose.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;
using Quorrel.Core;

namespace Quorrel.Archery.Tests;

/// <summary>The tuner on a copy of the content whose first boss got harder, and the knob it turns.</summary>
public sealed class TuneTests : IDisposable
{
    private const string Level10 = "Levels/Campaign/Playfields/Level 10.json";
    private const string BossHealth = "$.children[3].children[1].overrides[0].enemyHealth";

    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-tune-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Tuning_brings_a_boss_raised_by_half_back_within_five_points_of_its_target_and_says_where_it_cannot()
    {
        using var copy = new GameCopy();
        var knob = new ContentKnob(Level10, BossHealth);
        var shipped = (float)knob.Read(copy.Folder);
        // The shipped value has to be read before this write, because the tuner's range below,
        // from half to three times shipped, is derived from it.
        knob.Write(copy.Folder, shipped * 1.5);
        var average = ProfileChoice.Resolve(copy.Folder, ["average"], out _)!;
        var request = new BalanceRequest(100, 1, 10, 5, Environment.ProcessorCount, new Shard(1, 1), _folder, false, copy.Folder, average);
        var target = new LevelTarget { level = 10, firstTryRate = 60, file = Level10, path = BossHealth, min = shipped / 2, max = shipped * 3 };
        var targets = new BalanceTargets { Curves = [new TargetCurve { profile = "average", Levels = [target] }] };
        var raised = Level10Rate(request);
        // The raised boss must first miss the target clearly. Were it still near 60%, the check
        // after tuning could pass with nothing tuned.
        Assert.True(raised < 50, $"the raised boss leaves level 10 at {raised:0.0}%");

        var output = new StringWriter();
        var written = Path.Combine(_folder, "tuned");
        Assert.Equal(0, TuneMode.Run(request, copy.Folder, targets, average, written, output, TextWriter.Null));

        // Only the content root differs from the request that measured the raised boss, so a
        // changed rate comes from the content and not from other seeds. The accepted range is the
        // target of 60% plus or minus five points.
        var tuned = Level10Rate(request with { ContentRoot = written });
        Assert.InRange(tuned, 55, 65);
        Assert.Contains("level 10 Boss: Scorpion King:", output.ToString(), StringComparison.Ordinal);
        // Only the knob changed, and the content tuned was left as it was.
        var before = File.ReadAllText(Path.Combine(copy.Resources, Level10));
        var after = File.ReadAllText(Path.Combine(written, "Resources", Level10));
        // Swapping the old number for the new one in the old text must give the tuned file
        // exactly, so any reformatting or second edit by the tuner fails here.
        Assert.Equal(before.Replace(ContentKnob.Format(knob.Read(copy.Folder)), ContentKnob.Format(knob.Read(written)), StringComparison.Ordinal), after);

        // A range that cannot reach the target stops with one line that names the knob and what its ends give.
        var (min, max) = (shipped * 3, shipped * 5);
        var unreachable = new BalanceTargets { Curves = [new TargetCurve { profile = "average", Levels = [new LevelTarget { level = 10, firstTryRate = 95, file = Level10, path = BossHealth, min = min, max = max }] }] };
        output = new StringWriter();
        // The range starts at three times the shipped health, where 95% is out of reach, so the
        // exit code is 1. Twenty seeds instead of 100 keep this run short.
        Assert.Equal(1, TuneMode.Run(request with { SeedCount = 20 }, copy.Folder, unreachable, average, null, output, TextWriter.Null));
        Assert.Contains($"level 10: no value of {Level10}:{BossHealth} from {ContentKnob.Format(min)} to {ContentKnob.Format(max)} reaches 95% for average", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_knob_is_read_and_written_in_place_and_a_path_that_holds_no_number_is_refused()
    {
        var root = Path.Combine(_folder, "content");
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
        // The comment and the trailing commas are there on purpose: parsing the file and writing
        // it out again would lose them, while an edit in place keeps them.
        const string text = "{\n  // health\n  \"a\": [1, { \"b c\": 2.5, \"d\": \"x\" }],\n  \"e\": 30,\n}\n";
        File.WriteAllText(Path.Combine(root, "Resources", "f.json"), text);
        (string Path, double? Value)[] cases = [("$.a[0]", 1), ("$.a[1]['b c']", 2.5), ("$.e", 30), ("$.a[1].d", null), ("$.a[2]", null), ("$.z", null)];
        foreach (var (path, value) in cases)
        {
            var knob = new ContentKnob("f.json", path);
            if (value == null)
            {
                var e = Assert.Throws<InvalidDataException>(() => knob.Read(root));
                Assert.Contains($"f.json:{path}: no number", e.Message, StringComparison.Ordinal);
                continue;
            }
            Assert.Equal(value, knob.Read(root));
        }
        new ContentKnob("f.json", "$.a[1]['b c']").Write(root, 7.25);
        new ContentKnob("f.json", "$.e").Write(root, 42);
        // Both writes went to the same file one after the other, so the whole text must match with
        // just 2.5 and 30 replaced.
        Assert.Equal(text.Replace("2.5", "7.25", StringComparison.Ordinal).Replace("30", "42", StringComparison.Ordinal), File.ReadAllText(Path.Combine(root, "Resources", "f.json")));
        Assert.Equal(new ContentKnob("a b.json", "$.x"), ContentKnob.Parse("a b.json:$.x"));
        Assert.Null(ContentKnob.Parse("no path"));
    }

    [Fact]
    public void A_sweep_finds_the_value_for_a_target_between_the_two_values_around_it()
    {
        (double Value, double Rate)[] falling = [(1000, 0.9), (1500, 0.8), (2000, 0.4), (2500, 0.2)];
        // 0.7 lies a quarter of the way down from 0.8 at 1500 to 0.4 at 2000, which gives 1500 +
        // 0.25 * 500 = 1625.
        Assert.Equal(1625, SweepMode.Crossing(falling, 0.7));
        Assert.Equal(1500, SweepMode.Crossing(falling, 0.8));
        // 0.1 is below the lowest rate of the sweep, and the method returns null rather than
        // extrapolate.
        Assert.Null(SweepMode.Crossing(falling, 0.1));
        // A rate that is not a number brackets nothing, so the pair that counts is the last one:
        // 0.4 is halfway from 0.2 to 0.6, giving 2250. It also shows that a rising rate is
        // handled.
        Assert.Equal(2250, SweepMode.Crossing([(2000, 0.2), (2500, double.NaN), (2000, 0.2), (2500, 0.6)], 0.4));
    }

    private static double Level10Rate(BalanceRequest request)
    {
        var campaigns = BalanceMode.PlayCampaigns(request);
        Assert.All(campaigns, c => Assert.Null(c.Fault));
        // With one profile and ten levels asked for, index 9 is the row of level 10. The rate is a
        // fraction and is scaled to percent below, the unit of firstTryRate.
        var row = BalanceReport.Rows(campaigns.SelectMany(c => c.Plays).ToList(), campaigns.Length, 10, ["average"])[9];
        return row.FirstRate * 100;
    }
}
