using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The saved progress under faults: the game killed outright while the bot wins and buys, a damaged
/// settings file, and a data folder that cannot be written.
/// </summary>
public sealed class FaultStorageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-storage-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The bot plays in a separate process until it is killed (no clean-up of any kind). The store it
    /// leaves opens as it is, and holds exactly what the stored settings held at the end of some frame of
    /// the same run played again here (a seeded headless run is the same each time): nothing torn, and no
    /// older than the last level the killed run had announced. Its upgrades agree with its prices.
    /// </summary>
    [Theory]
    [InlineData(1, 700)]
    [InlineData(2, 1300)]
    [InlineData(3, 2100)]
    [InlineData(4, 3200)]
    public void Killed_at_any_moment_the_store_opens_with_the_values_of_a_completed_frame(int seed, int killAfterMs)
    {
        var data = Path.Combine(_folder, "killed");
        var run = FaultProcess.RunAndKill(
            ["--headless", "--autoplay", "--levels", "100000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data],
            TimeSpan.FromMilliseconds(killAfterMs));
        Assert.True(run.Killed, $"the game ended before it was killed (exit {run.ExitCode})\n{run.Errors}");
        var announced = run.Output.Split('\n').Count(l => l.StartsWith("level ", StringComparison.Ordinal));

        var killed = StoredProgress.Read(data);
        Assert.Empty(Directory.GetFiles(data, SqliteStoredSettings.FileName + ".damaged-*"));
        killed.AssertConsistent(Designer.Of(Path.Combine(_folder, "designer")));

        // The killed store is one of the replay's frame ends (the empty store before the first counts),
        // at or after the last level announced.
        using var replay = AutoplayGame.Open(Path.Combine(_folder, "replay"), seed);
        var seen = new List<StoredProgress>();
        var decidedWhileMatching = -1;
        for (var now = StoredProgress.Of(replay.World.Settings); ; now = StoredProgress.Of(replay.World.Settings))
        {
            if (now.Equals(killed))
                decidedWhileMatching = replay.Bot.Results.Count;
            else if (decidedWhileMatching >= 0)
                break;
            if (seen.Count == 0 || !seen[^1].Equals(now))
                seen.Add(now);
            if (replay.Bot.Results.Count > announced + 2 || replay.Bot.Finished)
                break;
            replay.Frame();
        }
        Assert.True(decidedWhileMatching >= 0,
            $"the killed store matches no frame of the replay:\n{killed}\nthe last states of the replay:\n{string.Join("\n", seen.TakeLast(6))}");
        Assert.True(decidedWhileMatching >= announced,
            $"the killed store is older than the {announced} level(s) the run had announced");
        Assert.Null(replay.Bot.Problem);
    }

    public static TheoryData<string> Damages => ["not a database", "truncated", "another database"];

    /// <summary>A damaged file is moved aside as it was (not lost, not crashed on) with a warning, and the game starts as on a fresh folder.</summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_set_aside_with_a_warning_and_the_game_starts_fresh(string damage)
    {
        var fresh = Path.Combine(_folder, "fresh");
        var freshRun = FaultProcess.Run(Headless(fresh));
        Assert.Equal(0, freshRun.ExitCode);
        var data = Path.Combine(_folder, "damaged");
        Directory.CreateDirectory(data);
        var damaged = Damage(Path.Combine(data, SqliteStoredSettings.FileName), damage);

        var run = FaultProcess.Run(Headless(data));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var warning = Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("[warning]", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
        var setAside = Path.Combine(data, SqliteStoredSettings.FileName + ".damaged-1");
        Assert.Contains(setAside, warning, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(setAside));
        Assert.Equal(StoredProgress.Read(fresh).Text, StoredProgress.Read(data).Text);
    }

    [Theory]
    [InlineData("below a file")]
    [InlineData("a file")]
    public void A_data_folder_that_cannot_be_written_is_a_clear_error_at_start(string where)
    {
        var file = Path.Combine(_folder, "plain file");
        File.WriteAllText(file, "not a folder");
        var data = where == "a file" ? file : Path.Combine(file, "saves");

        var run = FaultProcess.Run(Headless(data));

        Assert.NotEqual(0, run.ExitCode);
        var message = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("data folder", message, StringComparison.Ordinal);
        Assert.Contains(data, message, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    private static string[] Headless(string data) => ["--headless", "--frames", "120", "--seed", "1", "--data-dir", data];

    /// <summary>Writes a damaged settings file at <paramref name="path"/>; returns its bytes.</summary>
    private byte[] Damage(string path, string damage)
    {
        switch (damage)
        {
            case "not a database":
                File.WriteAllText(path, "coin=1000000\nthese are not the settings you are looking for\n");
                break;
            case "truncated":
                // A sound store of several pages, cut in the middle of its tree.
                var sound = Path.Combine(_folder, "sound");
                using (var store = SqliteStoredSettings.Open(sound))
                {
                    for (var i = 0; i < 200; i++)
                        store.SetString("key" + i.ToString(CultureInfo.InvariantCulture), new string('x', 200));
                }
                var bytes = File.ReadAllBytes(Path.Combine(sound, SqliteStoredSettings.FileName));
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "another database":
                using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('shopping list');";
                    command.ExecuteNonQuery();
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, "no such damage");
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>The designer's starting values and steps of the upgrade shop, read from a game on a fresh store.</summary>
    private sealed record Designer(int DamagePrice, int HealthPrice, int SpeedPrice, int PriceStep, float Health, float HealthStep,
        float Damage, float DamageStep, float Countdown, float CountdownStep, int Levels)
    {
        public static Designer Of(string freshFolder)
        {
            using var fresh = AutoplayGame.Open(freshFolder, seed: 1);
            Assert.True(fresh.RunUntil(() => UpgradeManager.Instance != null, 600), "the game scene did not open");
            var s = UpgradeManager.Instance;
            return new Designer(s.damageUpgradePrice, s.healthUpgradePrice, s.atackSpeedUpgradePrice, s.upgradeIncreaseAmount,
                s.playerHealth, s.playerHealthIncreaseAmount, s.playerDamage, s.playerDamageIncreaseAmount,
                s.countdownValue, s.countdownValueIncreaseAmount, GlobalSettingsHolder.LevelSettings.Levels.Count);
        }
    }

    /// <summary>The stored keys of the game, each as stored (or missing), from a store's memory or read from its file.</summary>
    private sealed class StoredProgress : IEquatable<StoredProgress>
    {
        private static readonly string[] _intKeys =
        [
            "levelindex", "levelnum", "coin", "_coin", "damageUpgradePrice", "healthUpgradePrice", "atackSpeedUpgradePrice",
            "playerRank", "tutorialState",
        ];

        private static readonly string[] _floatKeys = ["playerHealth", "playerDamage", "countdownValue"];

        /// <summary>The keys the upgrade manager writes together when it first runs.</summary>
        private static readonly string[] _purseKeys =
        [
            "coin", "_coin", "damageUpgradePrice", "healthUpgradePrice", "atackSpeedUpgradePrice", "playerHealth", "playerDamage", "countdownValue",
        ];

        private readonly Dictionary<string, double> _values;

        private StoredProgress(string text, Dictionary<string, double> values)
        {
            Text = text;
            _values = values;
        }

        /// <summary>Every key with its value or "missing", in a fixed order.</summary>
        public string Text { get; }

        /// <summary>Opens the file of <paramref name="dataFolder"/> as the game would (it must open) and reads it.</summary>
        public static StoredProgress Read(string dataFolder)
        {
            using var store = SqliteStoredSettings.Open(dataFolder);
            return Of(store);
        }

        public static StoredProgress Of(StoredSettings store)
        {
            var text = new StringBuilder();
            var values = new Dictionary<string, double>();
            foreach (var key in _intKeys.Concat(_floatKeys))
            {
                var isInt = _intKeys.Contains(key);
                text.Append(key).Append('=');
                if (!store.HasKey(key))
                {
                    text.Append("missing ");
                    continue;
                }
                double value = isInt ? store.GetInt(key, int.MinValue) : store.GetFloat(key, float.NaN);
                values[key] = value;
                text.Append(value.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
            }
            return new StoredProgress(text.ToString().TrimEnd(), values);
        }

        /// <summary>
        /// A state the game can be in: each price is the starting price plus whole steps, each upgrade
        /// added its step once per purchase (attack speed may sit at its maximum of 1), coins are not
        /// negative, and the level, tutorial stage and rank lie in their ranges.
        /// </summary>
        public void AssertConsistent(Designer d)
        {
            // The purse is written whole at the shop's first run, or not yet at all.
            var written = _purseKeys.Count(_values.ContainsKey);
            Assert.True(written == 0 || written == _purseKeys.Length, $"the purse is stored in part: {Text}");
            if (written == 0)
                return;
            Assert.True(Int("coin") >= 0 && Int("_coin") >= 0, $"negative coins: {Text}");
            Assert.Equal(Added(d.Health, d.HealthStep, Purchases("healthUpgradePrice", d.HealthPrice, d.PriceStep)), Float("playerHealth"));
            Assert.Equal(Added(d.Damage, d.DamageStep, Purchases("damageUpgradePrice", d.DamagePrice, d.PriceStep)), Float("playerDamage"));
            var countdown = Added(d.Countdown, -d.CountdownStep, Purchases("atackSpeedUpgradePrice", d.SpeedPrice, d.PriceStep));
            Assert.True(Float("countdownValue") == countdown || Float("countdownValue") == 1f,
                $"countdown {Float("countdownValue")} does not fit the attack-speed price (expected {countdown}): {Text}");
            Assert.InRange(Int("levelindex", 0), 0, d.Levels - 1);
            Assert.InRange(Int("tutorialState", 0), 0, 3);
            Assert.InRange(Int("playerRank", 1501), 1, 1501);
        }

        public bool Equals(StoredProgress? other) => other != null && other.Text == Text;

        public override bool Equals(object? obj) => Equals(obj as StoredProgress);

        public override int GetHashCode() => Text.GetHashCode(StringComparison.Ordinal);

        public override string ToString() => Text;

        private int Purchases(string priceKey, int start, int step)
        {
            var raised = Int(priceKey) - start;
            Assert.True(raised >= 0 && (step == 0 || raised % step == 0), $"\"{priceKey}\" {Int(priceKey)} is not {start} plus whole steps of {step}: {Text}");
            return step == 0 ? 0 : raised / step;
        }

        /// <summary>The value after <paramref name="count"/> steps, added one at a time in single precision as the game does.</summary>
        private static float Added(float start, float step, int count)
        {
            var value = start;
            for (var i = 0; i < count; i++)
                value += step;
            return value;
        }

        private int Int(string key, int? missing = null) =>
            _values.TryGetValue(key, out var v) ? (int)v : missing ?? throw new Xunit.Sdk.XunitException($"\"{key}\" is not stored: {Text}");

        private float Float(string key) =>
            _values.TryGetValue(key, out var v) ? (float)v : throw new Xunit.Sdk.XunitException($"\"{key}\" is not stored: {Text}");
    }
}
