using Quorrel.Archery;
using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Core.States;
using Quorrel.Core.UI;
using Quorrel.Engine;

namespace Quorrel.Bench;

/// <summary>The purse and the upgrades as the upgrade manager holds them.</summary>
internal readonly record struct Purse(int Coin, int WinCoin, int DamagePrice, int HealthPrice, int SpeedPrice, float Health, float Damage, float Countdown)
{
    public static Purse Of(UpgradeManager shop) => new(shop.coin, shop._coin, shop.damageUpgradePrice, shop.healthUpgradePrice,
        shop.atackSpeedUpgradePrice, shop.playerHealth, shop.playerDamage, shop.countdownValue);
}

/// <summary>
/// What must hold at the end of every frame, whatever the finger does: no error is logged; a level
/// build has at most one outcome (success or failure); coins fall only by the price of an upgrade
/// bought in that frame (and rise only with an outcome), and an upgrade changes only when bought;
/// the stored values equal the values in memory and have reached the file. Across a restart of the
/// game the progress comes back as it was; after a scene is torn down no destroyed component is
/// left on the game's hooks. A violation is reported when it starts (a lasting one once), naming the seed and frame.
/// </summary>
internal sealed class FuzzChecks
{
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
    private Remembered? _remembered;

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

    /// <summary>Watches a newly opened game of the seed's run.</summary>
    public void Watch(GameSession session, int seed)
    {
        _seed = seed;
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
        Follow();
        if (_shop != null)
            _before = Purse.Of(_shop);
    }

    /// <summary>After the frame: every check.</summary>
    public void AfterFrame(World world)
    {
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
            CheckStored(world.Settings, _shop);
            CheckRestored(world, _shop);
        }
        if (world.Settings.HasUnsavedChanges)
            Lasting("unsaved", "changes to the stored settings had not reached the file at the frame's end");
        else
            _lasting.Remove("unsaved");
    }

    /// <summary>Before the game is closed to be opened again: remembers the progress held in memory.</summary>
    public void BeforeRestart(World world) =>
        _remembered = _shop.IsAlive() ? new Remembered(Purse.Of(_shop!), TutorialState(), Rank(), world.Settings.GetInt("levelindex", 0)) : null;

    /// <summary>After a game's scene was torn down: its components must have left the hooks.</summary>
    public void AfterTeardown()
    {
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
        if (state is not (LevelSuccessState or LevelFailedState))
            return;
        if (state is LevelSuccessState)
            Wins++;
        else
            Losses++;
        _outcomeThisFrame = true;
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

        if ((after.Health != before.Health) != (after.HealthPrice > before.HealthPrice))
            Report($"health went from {before.Health} to {after.Health} while its price went from {before.HealthPrice} to {after.HealthPrice}");
        if ((after.Damage != before.Damage) != (after.DamagePrice > before.DamagePrice))
            Report($"damage went from {before.Damage} to {after.Damage} while its price went from {before.DamagePrice} to {after.DamagePrice}");
        // Reaching the fastest attack speed is free, so the countdown may drop to 1 with the price unchanged.
        var speedBought = after.SpeedPrice > before.SpeedPrice;
        if (speedBought ? after.Countdown >= before.Countdown : after.Countdown != before.Countdown && after.Countdown != 1f)
            Report($"the shot countdown went from {before.Countdown} to {after.Countdown} while its price went from {before.SpeedPrice} to {after.SpeedPrice}");
    }

    private void CheckStored(StoredSettings stored, UpgradeManager shop)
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
        var index = stored.GetInt("levelindex", 0);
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
    private void CheckRestored(World world, UpgradeManager shop)
    {
        if (_remembered is not { } was || (was.Tutorial != null && TutorialState() == null))
            return;
        _remembered = null;
        var rank = was.Rank == null ? null : (int?)world.Settings.GetInt("playerRank", 0);
        var now = new Remembered(Purse.Of(shop), TutorialState(), rank, world.Settings.GetInt("levelindex", 0));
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

    private void SameInt(StoredSettings stored, string key, int memory, int? missing = null)
    {
        var value = stored.HasKey(key) ? stored.GetInt(key, ~memory) : missing ?? ~memory;
        if (value != memory)
            Lasting(key, stored.HasKey(key) ? $"\"{key}\" is stored as {value} but {memory} in memory" : $"\"{key}\" is not stored; {memory} in memory");
        else
            _lasting.Remove(key);
    }

    private void SameFloat(StoredSettings stored, string key, float memory)
    {
        if (!stored.HasKey(key))
            Lasting(key, $"\"{key}\" is not stored; {memory} in memory");
        else if (stored.GetFloat(key, float.NaN) is var value && !value.Equals(memory))
            Lasting(key, $"\"{key}\" is stored as {value} but {memory} in memory");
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
