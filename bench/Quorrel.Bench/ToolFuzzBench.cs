/*
 * Puts damaged input before the replay reader, the replay player and the shard merge for a set
 * time. Run first builds the sound inputs in a scratch folder; each round then bends a fresh copy
 * of the replay and of the first shard, so damage does not pile up over rounds. By chance, half of
 * the rounds pass the bent texts through the reseal helpers before writing them. Timed makes the
 * calls and records hangs and unexpected exceptions in the list of violations that Run also fills,
 * and that list decides the exit code. The reseal helpers look for the files' own line marks, so
 * they must change along with those formats.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorrel.Archery;
using Quorrel.Archery.Balance;
using Quorrel.Archery.Replay;
using Quorrel.Engine.Input;
using Quorrel.Engine.Core;

namespace Quorrel.Bench;

/// <summary>
/// Damaged files at the designer tools' readers: a sound replay and a sound pair of balance shards, bent at
/// random (a byte flipped, the file cut, a line dropped, doubled, swapped or given another number, bytes
/// slipped in), each mutant once as it is and once with its checksum made again to fit, so the checks behind
/// the checksum are reached too. Every read must end within its time with a refusal of one line or a result;
/// a mutant whose checksum no longer fits must never be taken. A share of the replays that read is played.
/// Options: --seconds N (60).
/// </summary>
internal static class ToolFuzzBench
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Replacements that sit at the edges of parsing and range checks: 2147483648 is one more than
    /// an int holds, 9999999999 is too large for a uint as well, and NaN fails every ordered
    /// comparison, so a check written as "less than the minimum" lets it through.
    /// </summary>
    private static readonly string[] _oddNumbers = ["NaN", "-1", "1e30", "-0", "2147483648", "", "Infinity", "0", "-500", "-7", "9999999999"];

    public static int Run(string[] args)
    {
        var seconds = GameRun.Option(args, "--seconds", 60);
        using var folder = new ScratchFolder("quorrel-tool-fuzz-");
        // The seed is fixed while the clock ends the run, so a longer run tries more mutants
        // rather than different ones.
        var random = new FuzzRandom(7);
        var replay = SoundReplay(folder.Path);
        var (shard, otherShard) = SoundShards(folder.Path);
        var violations = new List<string>();
        var (replays, replaysRead, replaysPlayed, shards, shardsMerged) = (0, 0, 0, 0, 0);

        var clock = Stopwatch.StartNew();
        // The time is looked at between rounds only, so the last round may run past it; with
        // --seconds 0 no mutant is tried and the run reports no violations.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // One draw covers both files of the round and sets what counts as wrong below: without
            // a new checksum an accepted file is a violation, with one it may rightly be accepted.
            var resealed = random.Chance(0.5f);
            var text = Mutate(replay, random);
            // Mutate can hand back the same text, as when a line is swapped with itself; counting
            // that as a mutant would report a sound file as wrongly accepted.
            if (text != replay)
            {
                replays++;
                var path = Path.Combine(folder.Path, "mutant.replay");
                // The next mutant overwrites this file, so the excerpt in the violation is what
                // remains to trace a failure by.
                File.WriteAllText(path, resealed ? ResealReplay(text) : text);
                var read = Timed(() => ReplayFile.Read(path), violations, "replay read");
                if (read is { Ok: true })
                {
                    replaysRead++;
                    if (!resealed)
                        violations.Add($"a replay with a stale checksum was read: {Difference(replay, text)}");
                    else if (random.Chance(0.05f))
                    {
                        replaysPlayed++;
                        var errors = new StringWriter();
                        var code = Timed(() => ReplayMode.Run(path, headless: true, TextWriter.Null, errors), violations, "replay");
                        if (code is { Ok: true, Value: not (0 or 1 or 2 or 3) })
                            violations.Add($"a replay ended with exit {code.Value.Value}");
                    }
                }
            }

            text = Mutate(shard, random);
            if (text != shard)
            {
                shards++;
                var path = Path.Combine(folder.Path, "mutant.csv");
                File.WriteAllText(path, resealed ? ResealShard(text) : text);
                var errors = new StringWriter();
                var merged = Timed(() => BalanceMode.Merge([path, otherShard], Path.Combine(folder.Path, "merged"), TextWriter.Null, errors), violations, "merge");
                if (merged is { Ok: true } result)
                {
                    // Exit 0 means the shards merged. A refusal must be exit 2 with its message on
                    // a single line; the trailing newline is trimmed first, since Split would
                    // count it as a second line.
                    var lines = errors.ToString().TrimEnd().Split('\n');
                    if (result.Value == 0)
                    {
                        shardsMerged++;
                        if (!resealed)
                            violations.Add($"a shard with a stale checksum was merged: {Difference(shard, text)}");
                    }
                    else if (result.Value != 2 || lines.Length != 1)
                        violations.Add($"a damaged shard gave exit {result.Value} with {lines.Length} line(s): {Shorten(errors.ToString())}");
                }
            }
        }

        GameRun.Print("tool_fuzz.seconds", seconds);
        GameRun.Print("tool_fuzz.replays", replays);
        GameRun.Print("tool_fuzz.replays_read", replaysRead);
        GameRun.Print("tool_fuzz.replays_played", replaysPlayed);
        GameRun.Print("tool_fuzz.shards", shards);
        GameRun.Print("tool_fuzz.shards_merged", shardsMerged);
        GameRun.Print("tool_fuzz.violations", $"{violations.Count} (goal 0)");
        foreach (var violation in violations.Take(50))
            GameRun.Print("tool_fuzz.violation", violation);
        return violations.Count == 0 ? 0 : 1;
    }

    /// <summary>Runs <paramref name="read"/>; a refusal (the readers' own exceptions) is fine, anything else thrown or a run past its time is a violation.</summary>
    private static (bool Ok, T? Value)? Timed<T>(Func<T> read, List<string> violations, string what)
    {
        // The call runs on another thread so that a hang costs one violation and not the whole
        // run. The result has three forms: true with a value, false for a refusal, and null once a
        // violation is recorded, so callers matching Ok: true pass over the last two.
        var task = Task.Run(() =>
        {
            try
            {
                return (true, read());
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                return (false, default(T));
            }
        });
        try
        {
            if (task.Wait(_patience))
                return task.Result;
            violations.Add($"{what} did not end within {_patience.TotalSeconds:0} s");
            return null;
        }
        catch (AggregateException e)
        {
            // Wait wraps what the task threw in an AggregateException; the inner one names the
            // real failure, such as a FormatException that a reader let out.
            violations.Add($"{what} threw {e.InnerException!.GetType().Name}: {e.InnerException.Message}");
            return null;
        }
    }

    /// <summary>The text bent once: a byte flipped, the text cut, a line dropped, doubled or swapped, a number replaced, or bytes slipped in.</summary>
    private static string Mutate(string text, FuzzRandom random)
    {
        var lines = text.Split('\n').ToList();
        var line = random.Range(0, lines.Count);
        switch (random.Range(0, 7))
        {
            case 0:
                var chars = text.ToCharArray();
                var at = random.Range(0, chars.Length);
                // Flips one of the low seven bits, so an ASCII character stays ASCII: bit 0 turns
                // '5' into '4'.
                chars[at] = (char)(chars[at] ^ (1 << random.Range(0, 7)));
                return new string(chars);
            case 1:
                return text[..random.Range(0, text.Length)];
            case 2:
                lines.RemoveAt(line);
                break;
            case 3:
                lines.Insert(line, lines[line]);
                break;
            case 4:
                var other = random.Range(0, lines.Count);
                (lines[line], lines[other]) = (lines[other], lines[line]);
                break;
            case 5:
                var fields = lines[line].Split(' ', ',');
                if (fields.Length == 0)
                    break;
                var field = random.Range(0, fields.Length);
                fields[field] = _oddNumbers[random.Range(0, _oddNumbers.Length)];
                // A line holding a comma is joined with commas throughout, so its spaces turn into
                // separators too: "a b,c" with its last field replaced by 0 becomes "a,b,0".
                lines[line] = string.Join(lines[line].Contains(',') ? ',' : ' ', fields);
                break;
            default:
                var noise = new StringBuilder();
                for (var i = random.Range(1, 8); i > 0; i--)
                    noise.Append((char)random.Range(0, 256));
                var place = random.Range(0, text.Length);
                return text[..place] + noise + text[place..];
        }
        return string.Join('\n', lines);
    }

    /// <summary>A replay of a few hundred frames with the end state this build reaches, so that it plays back to its end.</summary>
    private static string SoundReplay(string folder)
    {
        var head = ReplayFile.Head(ReplayFile.GameVersion, Quorrel.Engine.Content.ContentSnapshot.Take(AppContext.BaseDirectory).Hash, 3, false,
            new ReplayScreen(540, 960, new Rect(0, 0, 540, 960)), []);
        var frames = new StringBuilder(head);
        var random = new FuzzRandom(3);
        for (var i = 0; i < 300; i++)
            frames.Append(ReplayFile.Line(new ReplayFrame(1 / 60f, new PointerSample(random.Chance(0.5f), new(random.Range(0f, 540f), random.Range(0f, 960f)), random.Chance(0.05f)), 0, null)));
        // Sealing comes last because the end line is worked out from all the text above it; a new
        // state needs a new seal.
        string With(string state) => Seal(frames + ReplayFile.State(state), 300);
        var path = Path.Combine(folder, "sound.replay");
        File.WriteAllText(path, With("end state: unknown"));
        var output = new StringWriter();
        // The first play only serves to learn the end state: its output is cut from "end state: "
        // onward and sealed into the replay that gets mutated.
        ReplayMode.Run(path, headless: true, output, TextWriter.Null);
        var state = output.ToString().Trim();
        return With(state[(state.IndexOf("end state: ", StringComparison.Ordinal))..]);
    }

    /// <summary>The two shards of a run of 200 seeds.</summary>
    private static (string Shard, string OtherPath) SoundShards(string folder)
    {
        string Shard(int k)
        {
            var provenance = new PlaysProvenance("0123456789abcdef", "fuzz", 1, 200, new Shard(k, 2), 5, 6, "expert");
            var (first, count) = provenance.ShardSeeds();
            return PlaysCsv.Text(provenance, Enumerable.Range(first, count).Select(seed => new CampaignResult("expert", seed,
                Enumerable.Range(1, seed % 7).Select(level => new BalancePlay("expert", seed, level, $"Level {level}", 1, true, 12.5 + level, 50 * level, 6, 4, 1, 0,
                    0.5, 20, level, 10 * level, 60 * level, "0A1B2C3D")).ToList(), null)));
        }
        var other = Path.Combine(folder, "other.csv");
        File.WriteAllText(other, Shard(2));
        return (Shard(1), other);
    }

    private static string Seal(string above, int frames) => above + ReplayFile.End(frames, above);

    private static string ResealReplay(string text)
    {
        var endAt = text.LastIndexOf("\nend ", StringComparison.Ordinal);
        if (endAt < 0)
            return text;
        // Frames are recounted because a dropped or doubled line changes their number: 300 frames
        // less one are sealed as 299. A text that lost its end line was returned as it is above.
        var frames = text[..endAt].Split('\n').SkipWhile(l => l != "frames").Skip(1).TakeWhile(l => !l.StartsWith("state ", StringComparison.Ordinal)).Count();
        return Seal(text[..(endAt + 1)], frames);
    }

    private static string ResealShard(string text)
    {
        var endAt = text.LastIndexOf("\n# rows ", StringComparison.Ordinal);
        if (endAt < 0)
            return text;
        var above = text[..(endAt + 1)];
        // The text above ends in a newline, so Split leaves an empty last piece; that and the #
        // lines are not rows.
        var rows = above.Split('\n').SkipWhile(l => l != PlaysCsv.Header).Skip(1).Count(l => l.Length > 0 && !l.StartsWith('#'));
        return above + PlaysCsv.EndLine(rows, above) + "\n";
    }

    /// <summary>Where <paramref name="mutant"/> leaves <paramref name="sound"/>: the first place they differ, and a little of each from there.</summary>
    private static string Difference(string sound, string mutant)
    {
        // When one text is the start of the other, as after a cut, this stops at the shorter
        // length. The excerpts begin up to 20 characters earlier, for context.
        var at = 0;
        while (at < sound.Length && at < mutant.Length && sound[at] == mutant[at])
            at++;
        string From(string text) => Shorten(text[Math.Max(0, at - 20)..Math.Min(text.Length, at + 40)]);
        return $"at {at} of {sound.Length}: '{From(sound)}' became '{From(mutant)}'";
    }

    /// <summary>
    /// Line breaks become a visible mark so that a violation prints as one line.
    /// </summary>
    private static string Shorten(string text) => (text.Length > 120 ? text[..120] + "…" : text).ReplaceLineEndings("⏎");
}
