/*
 * Turns one command-line argument into a content field and a list of numbers, then measures how
 * first-try win rates respond as that field takes each number. Parse and Values build the Sweep
 * while the command line is read, so TryRun only sees one that is well formed. TryRun settles the
 * content, the profiles and the request, and Run plays the campaigns and collects one set of rows
 * per value. The table, the CSV and the plot are all drawn from those collected rows, after the
 * last value has been played.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;
using Quorrel.Core;

namespace Quorrel.Archery;

/// <summary>
/// <c>--sweep FILE:PATH=V1,V2,...</c> (or <c>=FROM..TO/STEP</c>): the balance report played once for each
/// value of one designer field, on the same seeds, each in a scratch copy of the content. Prints the
/// first-try win rate per level for each value, and with <c>--target T</c> the value at which each level
/// would meet T %, interpolated between the two values around it; writes <c>sweep.csv</c> and <c>sweep.png</c>.
/// </summary>
internal static class SweepMode
{
    /// <summary>
    /// Used for parsing and printing alike, so a decimal point stays a point whatever the machine's
    /// culture and never clashes with the commas between values.
    /// </summary>
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    private static readonly Option<Sweep?> _sweepOption = new("--sweep")
    {
        Description = "Play the balance report for each value of one designer field: FILE:PATH=V1,V2,... or FILE:PATH=FROM..TO/STEP.",
        HelpName = "FILE:PATH=VALUES",
        CustomParser = Parse,
    };

    private static readonly Option<double?> _targetOption = new("--target") { Description = "With --sweep: the first-try win rate (percent) to find each level's value for.", HelpName = "PERCENT" };

    public static IEnumerable<Option> Options => [_sweepOption, _targetOption];

    /// <summary>0 when done, 1 when a run failed or the content is broken, 2 for unusable options; null when not asked.</summary>
    public static int? TryRun(ParseResult result, GameOptions options)
    {
        if (result.GetValue(_sweepOption) is not { } sweep)
            return null;
        // Held until Run returns, because Run copies from this content's root.
        using var content = PlayedContent.Take(options.ContentRoot);
        if (!ValidateMode.IsSound(content, Console.Error))
            return 1;
        var source = content.Root;
        if (ProfileChoice.Resolve(source, ProfileChoice.Names(result), out var error) is not { } profiles)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (BalanceMode.Request(result, options, BalanceMode.OutDir(result)) is not { } request)
            return 2;
        return Run(request with { ProgressBar = false, Profiles = profiles }, source, sweep, result.GetValue(_targetOption), Console.Out, Console.Error);
    }

    /// <summary>
    /// Needs at least one value in the sweep, since the table takes its profiles and levels from
    /// the first value's rows; Parse refuses an empty list. Exceptions other than the three kinds
    /// caught here pass to the caller, after the scratch folder is deleted.
    /// </summary>
    public static int Run(BalanceRequest request, string source, Sweep sweep, double? target, TextWriter output, TextWriter errors)
    {
        var work = Directory.CreateTempSubdirectory("quorrel-sweep-").FullName;
        var rows = new List<(double Value, IReadOnlyList<LevelRow> Rows)>();
        try
        {
            TuneMode.CopyTree(Path.Combine(source, "Resources"), Path.Combine(work, "Resources"));
            // Read before the loop, as the first Write replaces the value the table reports as the
            // present one.
            var was = sweep.Knob.Read(work);
            var levels = 0;
            foreach (var value in sweep.Values)
            {
                // The same scratch copy serves every value: each write replaces the one before, so
                // two runs differ in this field only and the source content stays as it was.
                sweep.Knob.Write(work, value);
                var campaigns = BalanceMode.PlayCampaigns(request with { ContentRoot = work });
                // One faulty campaign ends the whole sweep before anything is printed or saved, so
                // no table mixes complete and broken values.
                if (campaigns.FirstOrDefault(c => c.Fault != null) is { } faulty)
                {
                    errors.WriteLine($"{sweep.Knob} = {ContentKnob.Format(value)}: {faulty.Profile} seed {faulty.Seed}: {faulty.Fault}");
                    return 1;
                }
                // The highest level played in any campaign, 0 when nothing was played; the next
                // line raises it to the requested number of levels, so levels nobody reached are
                // counted too.
                levels = campaigns.SelectMany(c => c.Plays).Select(p => p.Level).DefaultIfEmpty(0).Max();
                levels = Math.Max(levels, request.Levels ?? levels);
                var names = request.PlayedProfiles.Select(p => p.name).ToArray();
                // Campaigns divided by profiles gives the campaigns played per profile: 40
                // campaigns over 2 profiles make 20.
                rows.Add((value, BalanceReport.Rows(campaigns.SelectMany(c => c.Plays).ToList(), campaigns.Length / names.Length, levels, names)));
            }
            var text = Table(sweep, was, rows, target);
            // Printed before the files are written, so the result is still shown when the output
            // folder cannot be used.
            output.Write(text);
            Directory.CreateDirectory(request.Out);
            File.WriteAllText(Path.Combine(request.Out, "sweep.csv"), Csv(rows));
            SweepPlot.Save(rows, sweep.Knob.ToString(), target, Path.Combine(request.Out, SweepPlot.FileName));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine($"--sweep stopped: {e.Message}");
            return 1;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The values of a sweep's rows, per profile a block: a line per value, a column per level; then the interpolated values for the target.</summary>
    private static string Table(Sweep sweep, double was, List<(double Value, IReadOnlyList<LevelRow> Rows)> rows, double? target)
    {
        var text = new StringBuilder();
        text.Append(_invariant, $"{sweep.Knob} (now {ContentKnob.Format(was)}): first-try win rate per level\n");
        foreach (var profile in rows[0].Rows.Select(r => r.Profile).Distinct())
        {
            var levels = rows[0].Rows.Where(r => r.Profile == profile).Select(r => r.Level).ToArray();
            // The first column is 10 wide and each level 7, the same widths as in the value lines
            // below; change them together.
            text.Append(_invariant, $"{profile,-10}").Append(string.Concat(levels.Select(l => $"{l,7}"))).Append('\n');
            foreach (var (value, of) in rows)
            {
                text.Append(_invariant, $"{ContentKnob.Format(value),-10}");
                foreach (var level in levels)
                    text.Append(_invariant, $"{Percent(Rate(of, profile, level)),7}");
                text.Append('\n');
            }
            if (target is not { } t)
                continue;
            var crossed = 0;
            foreach (var level in levels)
            {
                // The target is a percentage and the rates are shares, hence the division by 100.
                if (Crossing(rows.Select(r => (r.Value, Rate(r.Rows, profile, level))).ToArray(), t / 100) is not { } at)
                    continue;
                crossed++;
                text.Append(_invariant, $"  level {level,2}: {t:0.#}% at {ContentKnob.Format(Math.Round(at, 3))}\n");
            }
            text.Append(_invariant, $"  {(crossed == 0 ? "no level" : "no other level")} crosses {t:0.#}% between the values swept\n");
        }
        return text.ToString();
    }

    /// <summary>The value where the rate crosses <paramref name="target"/>, linear between the first two neighbouring values around it; null when none are.</summary>
    public static double? Crossing((double Value, double Rate)[] points, double target)
    {
        // Pairs are taken in the order the values were given, not sorted; a single value forms no
        // pair and gives null.
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var (v0, r0) = points[i];
            var (v1, r1) = points[i + 1];
            // A NaN rate has no place on a line, so both pairs that touch it are passed over.
            if (double.IsNaN(r0) || double.IsNaN(r1))
                continue;
            if (r0 == target)
                return v0;
            // Opposite signs mean the target lies strictly between the two rates. As r0 equal to
            // the target has already returned, r1 differs from r0 here and the division is sound.
            // Rates 0.4 at value 1 and 0.6 at value 2 with target 0.55 give 1 + 1 * 0.15 / 0.2 =
            // 1.75.
            if ((r0 - target) * (r1 - target) < 0 || r1 == target)
                return v0 + (v1 - v0) * (target - r0) / (r1 - r0);
        }
        return null;
    }

    private static string Csv(List<(double Value, IReadOnlyList<LevelRow> Rows)> rows)
    {
        // Rates are written here as shares with up to four decimals, not as the table's
        // percentages.
        var text = new StringBuilder("value,profile,level,name,first_tries,first_try_rate,first_try_low,first_try_high,reached\n");
        foreach (var (value, of) in rows)
        {
            foreach (var r in of)
                text.Append(_invariant, $"{ContentKnob.Format(value)},{CsvText.Field(r.Profile)},{r.Level},{CsvText.Field(r.Name)},{r.FirstTries},{r.FirstRate:0.####},{r.FirstLow:0.####},{r.FirstHigh:0.####},{r.Reached:0.####}\n");
        }
        return text.ToString();
    }

    private static double Rate(IReadOnlyList<LevelRow> rows, string profile, int level) =>
        rows.First(r => r.Profile == profile && r.Level == level).FirstRate;

    /// <summary>
    /// A share of 0.4567 prints as 45.7, and NaN as a dash.
    /// </summary>
    private static string Percent(double share) => double.IsNaN(share) ? "-" : (share * 100).ToString("0.0", _invariant);

    private static Sweep? Parse(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Splits at the last equals sign, so the path itself may contain one; an index of 0 would
        // leave no field and is refused.
        var equals = text.LastIndexOf('=');
        var knob = equals > 0 ? ContentKnob.Parse(text[..equals]) : null;
        var values = equals > 0 ? Values(text[(equals + 1)..]) : null;
        if (knob == null || values == null || values.Length == 0)
        {
            result.AddError($"'{text}' is not FILE:PATH=V1,V2,... or FILE:PATH=FROM..TO/STEP (PATH as --validate writes it, starting with $).");
            return null;
        }
        return new Sweep(knob, values);
    }

    private static double[]? Values(string text)
    {
        static bool Number(string s, out double v) => double.TryParse(s, NumberStyles.Float, _invariant, out v) && double.IsFinite(v);
        var range = text.Split("..");
        // A range that fails a condition here falls through to the list below, where its two dots
        // keep it from parsing as a number, so it is refused there. The limit of 1000 steps allows
        // at most 1001 values.
        if (range.Length == 2 && range[1].Split('/') is [var to, var step]
            && Number(range[0], out var from) && Number(to, out var end) && Number(step, out var by) && by > 0 && end >= from && (end - from) / by <= 1000)
        {
            // The small addition makes up for rounding: 0..0.3/0.1 divides to just under 3, which
            // would floor to 2 and lose the end value; with it the count is 4. An end that is off
            // the step is left out: 1..2/0.3 stops at 1.9.
            var count = (int)Math.Floor((end - from) / by + 1e-9) + 1;
            return Enumerable.Range(0, count).Select(i => from + i * by).ToArray();
        }
        var list = new List<double>();
        foreach (var part in text.Split(','))
        {
            if (!Number(part, out var v))
                return null;
            list.Add(v);
        }
        return [.. list];
    }
}

/// <summary>One designer field and the values a sweep gives it.</summary>
internal sealed record Sweep(ContentKnob Knob, double[] Values);
