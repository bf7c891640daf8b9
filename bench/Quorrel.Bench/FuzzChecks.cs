using Quorrel.Archery;
using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Core.States;
using Quorrel.Core.UI;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Bench;

/// <summary>The purse and the upgrades as the upgrade manager holds them.</summary>
internal readonly record struct Purse(int Coin, int WinCoin, int DamagePrice, int HealthPrice, int SpeedPrice, float Health, float Damage, float Countdown)
{
    public static Purse Of(UpgradeManager shop) => new(shop.coin, shop._coin, shop.damageUpgradePrice, shop.healthUpgradePrice,
        shop.atackSpeedUpgradePrice, shop.playerHealth, shop.playerDamage, shop.countdownValue);
}

/// <summary>
/// What must hold at the end of every frame, whatever the finger does: no error is logged; a level
/// build has at most one outcome (success or failure), and every fight is decided within
/// <see cref="MaxFightSeconds"/> of game time; coins fall only by the price of an upgrade bought in
/// that frame and rise only with an outcome, by the documented payout (a win adds a new bonus of 500
/// to 1499 to the running reward and pays it whole; a loss pays from a fifth of the running reward
/// plus 50 up to the reward plus 99, leaving the reward); an upgrade changes only when bought; the
/// settings file, read from the disk, holds the values in memory. Across a restart of the game the
/// progress comes back as it was; after a scene is torn down no destroyed component is left on the
/// game's hooks. A violation is reported when it starts (a lasting one once), naming the seed and frame.
/// </summary>
internal sealed class FuzzChecks
{
    /// <summary>Game seconds from the start of a fight to its outcome beyond which the fight counts as stuck.</summary>
    public const double MaxFightSeconds = 600;

    private readonly List<string> _lines = [];
    private readonly HashSet<string> _lasting = [];
    private readonly ErrorWatch _errors = new();
    private readonly EventBrain.StateHandler _onStateChanged;
    private readonly EventBrain.LevelHandler _onLevelBuilt;
    private readonly List<LevelData> _noLevels = [];
    private int _seed;
    private long _frame;
    private StateBrain? _machine;
    private LevelBrain? _level;
    private UpgradeManager? _shop;
    private Purse _before;
    private int _outcomesThisBuild;
    private bool _outcomeThisFrame;
    private bool _wonThisFrame;
    private Remembered? _remembered;
    private World? _world;
    private FuzzDisk? _disk;
    private State? _state;
    private double? _fightStart;

    public FuzzChecks()
    {
        _onStateChanged = OnStateChanged;
        _onLevelBuilt = () => _outcomesThisBuild = 0;
    }

    /// <summary>Every violation found, one line each.</summary>
    public IReadOnlyList<string> Violations => _lines;

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public int Purchases { get; private set; }

    /// <summary>The longest fight seen, in game seconds from its start to its outcome.</summary>
    public double LongestFight { get; private set; }

    /// <summary>Watches a newly opened game of the seed's run.</summary>
    public void Watch(GameSession session, int seed)
    {
        _seed = seed;
        _world = session.World;
        _disk = new FuzzDisk(session.DataDir);
        _state = null;
        _fightStart = null;
        session.Logger.AddSink(_errors);
        _errors.Take();
        _machine = null;
        _level = null;
        _shop = null;
        _lasting.Clear();
    }

    /// <summary>Before frame <paramref name="frame"/> of the seed's run.</summary>
    public void BeforeFrame(long frame)
    {
        _frame = frame;
        _outcomeThisFrame = false;
        _wonThisFrame = false;
        Follow();
        if (_shop != null)
            _before = Purse.Of(_shop);
    }

    /// <summary>After the frame: every check.</summary>
    public void AfterFrame(World world)
    {
        _disk!.Read();
        if (_errors.Pending > 0)
        {
            Report($"{_errors.Pending} error(s) logged; the first: {FirstLine(_errors.First)}");
            _errors.Take();
        }
        var shop = _shop;
        Follow();
        if (shop != null && shop == _shop)
            CheckPurse(_before, Purse.Of(shop));
        if (_shop != null)
        {
            CheckStored(_disk, _shop);
            CheckRestored(_shop);
        }
        if (_fightStart is { } start && world.Time.Time - start > MaxFightSeconds)
            Lasting("liveness", $"a fight of {_level?.currentLevel} is undecided after {MaxFightSeconds} s of game time");
        if (world.Settings.HasUnsavedChanges)
            Lasting("unsaved", "changes to the stored settings had not reached the file at the frame's end");
        else
            _lasting.Remove("unsaved");
    }

    /// <summary>Before the game is closed to be opened again: remembers the progress held in memory.</summary>
    public void BeforeRestart(World world) =>
        _remembered = _shop.IsAlive() ? new Remembered(Purse.Of(_shop!), TutorialState(), Rank(), (int)(_disk!.Int("levelindex") ?? 0)) : null;

    /// <summary>After a game's scene was torn down: its components must have left the hooks.</summary>
    public void AfterTeardown()
    {
        _disk?.Dispose();
        _disk = null;
        if (_errors.Pending > 0)
            Report($"{_errors.Pending} error(s) logged while the game closed; the first: {FirstLine(_errors.First)}");
        _errors.Take();
        var found = new List<string>();
        if (HandlerAudit.CountStale(_level, _machine, found) > 0)
            Report($"handlers of destroyed components left after the scene was torn down: {string.Join("; ", found)}");
    }

    /// <summary>Follows the game scene's director and level manager as scenes come and go, watching their events.</summary>
    private void Follow()
    {
        var machine = GameBrain.Instance?._stateBrain;
        if (machine != _machine)
        {
            _machine?.OnStateChanged -= _onStateChanged;
            machine?.OnStateChanged += _onStateChanged;
            _machine = machine;
            _outcomesThisBuild = 0;
        }
        var level = LevelBrain.Instance;
        if (level != _level)
        {
            _level?.OnLevelInitialized -= _onLevelBuilt;
            level?.OnLevelInitialized += _onLevelBuilt;
            _level = level;
            _outcomesThisBuild = 0;
        }
        _shop = UpgradeManager.Instance;
    }

    private void OnStateChanged()
    {
        var state = _machine!._currentState;
        var previous = _state;
        _state = state;
        // A fight starts when play begins other than by leaving the pause screen; pausing stops game time.
        if (state is GamePlayState && previous is not PauseState)
            _fightStart = _world!.Time.Time;
        if (state is not (LevelSuccessState or LevelFailedState))
            return;
        if (state is LevelSuccessState)
            Wins++;
        else
            Losses++;
        if (_fightStart is { } start)
            LongestFight = Math.Max(LongestFight, _world!.Time.Time - start);
        _fightStart = null;
        _lasting.Remove("liveness");
        _outcomeThisFrame = true;
        _wonThisFrame = state is LevelSuccessState;
        if (++_outcomesThisBuild > 1)
            Report($"a second outcome ({state.GetType().Name}) for one build of {_level?.currentLevel}");
    }

    private void CheckPurse(Purse before, Purse after)
    {
        var paid = 0;
        if (after.HealthPrice > before.HealthPrice)
            paid += before.HealthPrice;
        if (after.DamagePrice > before.DamagePrice)
            paid += before.DamagePrice;
        if (after.SpeedPrice > before.SpeedPrice)
            paid += before.SpeedPrice;
        if (paid > 0)
            Purchases++;

        if (after.Coin < 0)
            Report($"coins went below zero: {after.Coin}");
        if (after.Coin < before.Coin - paid)
            Report($"coins fell from {before.Coin} to {after.Coin}; the upgrades bought in the frame cost {paid}");
        else if (after.Coin > before.Coin - paid && !_outcomeThisFrame)
            Report($"coins went from {before.Coin} to {after.Coin} without an outcome; the upgrades bought cost {paid}");
        if (_outcomeThisFrame)
            CheckPayout(before, after, after.Coin - (before.Coin - paid));

        if ((after.Health != before.Health) != (after.HealthPrice > before.HealthPrice))
            Report($"health went from {before.Health} to {after.Health} while its price went from {before.HealthPrice} to {after.HealthPrice}");
        if ((after.Damage != before.Damage) != (after.DamagePrice > before.DamagePrice))
            Report($"damage went from {before.Damage} to {after.Damage} while its price went from {before.DamagePrice} to {after.DamagePrice}");
        // Reaching the fastest attack speed is free, so the countdown may drop to 1 with the price unchanged.
        var speedBought = after.SpeedPrice > before.SpeedPrice;
        if (speedBought ? after.Countdown >= before.Countdown : after.Countdown != before.Countdown && after.Countdown != 1f)
            Report($"the shot countdown went from {before.Countdown} to {after.Countdown} while its price went from {before.SpeedPrice} to {after.SpeedPrice}");
    }

    /// <summary>The payout of the outcome in this frame against its formula: <paramref name="paid"/> is what the purse gained by it.</summary>
    private void CheckPayout(Purse before, Purse after, long paid)
    {
        if (_wonThisFrame)
        {
            var bonus = (long)after.WinCoin - before.WinCoin;
            if (bonus is < 500 or > 1499)
                Report($"a win raised the running reward from {before.WinCoin} to {after.WinCoin}: a bonus of {bonus}, not 500 to 1499");
            else if (paid != after.WinCoin && after.Coin != int.MaxValue)
                Report($"a win paid {paid} coins, not the running reward of {after.WinCoin}");
            return;
        }
        if (after.WinCoin != before.WinCoin)
            Report($"a loss changed the running reward from {before.WinCoin} to {after.WinCoin}");
        var least = before.WinCoin / 5 + 50;
        var most = (long)before.WinCoin + 99;
        if ((paid < least || paid > most) && after.Coin != int.MaxValue)
            Report($"a loss paid {paid} coins, not {least} to {most} for a running reward of {before.WinCoin}");
    }

    private void CheckStored(FuzzDisk stored, UpgradeManager shop)
    {
        SameInt(stored, "coin", shop.coin);
        SameInt(stored, "_coin", shop._coin);
        SameInt(stored, "damageUpgradePrice", shop.damageUpgradePrice);
        SameInt(stored, "healthUpgradePrice", shop.healthUpgradePrice);
        SameInt(stored, "atackSpeedUpgradePrice", shop.atackSpeedUpgradePrice);
        SameFloat(stored, "playerHealth", shop.playerHealth);
        SameFloat(stored, "playerDamage", shop.playerDamage);
        SameFloat(stored, "countdownValue", shop.countdownValue);

        // The level manager's level is the one the stored index names.
        var levels = GlobalSettingsHolder.LevelSettings?.Levels ?? _noLevels;
        var index = (int)(stored.Int("levelindex") ?? 0);
        var current = _level?.currentLevel;
        if (current != null && (index < 0 || index >= levels.Count || levels[index] != current))
            Lasting("levelindex", $"\"levelindex\" is {index} but the level built is {current}");
        else
            _lasting.Remove("levelindex");

        if (TutorialState() is { } stage)
            SameInt(stored, "tutorialState", stage, missing: 0);
        if (Rank() is { } rank)
            SameInt(stored, "playerRank", rank);
    }

    /// <summary>
    /// The first frames of a game opened again, once its tutorial has started: the progress it loaded from
    /// the file is the progress the closed one held (the rank as stored, since the board reads it only at a win).
    /// </summary>
    private void CheckRestored(UpgradeManager shop)
    {
        if (_remembered is not { } was || (was.Tutorial != null && TutorialState() == null))
            return;
        _remembered = null;
        var rank = was.Rank == null ? null : (int?)(_disk!.Int("playerRank") ?? 0);
        var now = new Remembered(Purse.Of(shop), TutorialState(), rank, (int)(_disk!.Int("levelindex") ?? 0));
        if (now != was)
            Report($"opened again, the game holds {now} instead of {was}");
    }

    /// <summary>The tutorial stage once the tutorial has read it; null before.</summary>
    private static int? TutorialState()
    {
        var finger = UITemplate.Instance?.tutorialFinger;
        var tutorial = finger.IsAlive() ? finger!.GetComponent<Tutorial>() : null;
        return tutorial != null && tutorial.Started ? tutorial.tutorialState : null;
    }

    /// <summary>The ranking board's player rank once the board has read it (it is created at the first win); null before.</summary>
    private static int? Rank()
    {
        var ranking = GameBrain.Instance?.rankingUI;
        var board = ranking.IsAlive() ? ranking!.GetComponentInChildren<ScoreBoard>(includeInactive: true) : null;
        return board != null && board.Created ? board.playerCurrentRank : null;
    }

    private void SameInt(FuzzDisk stored, string key, int memory, int? missing = null)
    {
        var value = stored.Has(key) ? stored.Int(key) : missing;
        if (value != memory)
            Lasting(key, stored.Has(key) ? $"\"{key}\" is {value?.ToString() ?? "not an integer"} in the file but {memory} in memory" : $"\"{key}\" is not in the file; {memory} in memory");
        else
            _lasting.Remove(key);
    }

    private void SameFloat(FuzzDisk stored, string key, float memory)
    {
        if (!stored.Has(key))
            Lasting(key, $"\"{key}\" is not in the file; {memory} in memory");
        else if (stored.Float(key) is not { } value || !value.Equals(memory))
            Lasting(key, $"\"{key}\" is {stored.Float(key)?.ToString() ?? "not a number"} in the file but {memory} in memory");
        else
            _lasting.Remove(key);
    }

    /// <summary>A violation that lasts while it holds: reported on its first frame only.</summary>
    private void Lasting(string kind, string what)
    {
        if (_lasting.Add(kind))
            Report(what);
    }

    private void Report(string what) => _lines.Add($"seed {_seed} frame {_frame}: {what}");

    private static string FirstLine(string? text) => text == null ? "" : text.Split('\n')[0];

    private readonly record struct Remembered(Purse Purse, int? Tutorial, int? Rank, int LevelIndex);
}
