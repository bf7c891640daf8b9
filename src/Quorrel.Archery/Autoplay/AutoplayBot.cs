using System.Globalization;
using System.Numerics;
using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

namespace Quorrel.Archery.Autoplay;

/// <summary>One decided level of an autoplay run: its place in the level list (from 1), the outcome and the game time the fight took.</summary>
internal readonly record struct AutoplayLevel(int Number, bool Won, double Seconds);

/// <summary>
/// A bot that plays the game through the pointer only, as a player would, with the hands and habits of
/// a <see cref="PlayerProfile"/>: on the main menu it buys the upgrades of its profile it can afford and
/// presses start; in a fight it drags under an enemy (or now and then a balloon) and lets go when the
/// shot timer shows ready; on the success screen it presses next level, on the fail screen restart.
/// <see cref="Think"/> runs once per frame, before the world steps, and sets the scripted pointer for
/// that frame. Allocates nothing per frame.
/// </summary>
internal sealed class AutoplayBot
{
    /// <summary>A person looks at a new screen for a moment before tapping.</summary>
    private const double LookSeconds = 0.4;

    /// <summary>After a win the ranking board climbs (about two seconds); watch it to the end before going on.</summary>
    private const double WatchRankingSeconds = 3;

    /// <summary>Pause between two taps on the same screen.</summary>
    private const double BetweenTapsSeconds = 0.25;

    /// <summary>A screen on which nothing can be pressed for this long (real seconds) means the run is stuck.</summary>
    private const double StuckOnScreenSeconds = 30;

    /// <summary>A fight that is not decided after this much game time means the run is stuck.</summary>
    private const double StuckInFightSeconds = 600;

    /// <summary>The shop's button handlers, by <see cref="UpgradeKind"/>.</summary>
    private static readonly string[] _upgrades = ["IncreasePlayerDamage", "IncreaseAttackSpeed", "IncreasePlayerHealth"];

    /// <summary>Today's bot: quick, exact, and buying all three upgrades in turn.</summary>
    public static readonly PlayerProfile Expert = new()
    {
        name = PlayerProfiles.Default,
        purchases = [UpgradeKind.Damage, UpgradeKind.AttackSpeed, UpgradeKind.Health],
    };

    private readonly World _world;
    private readonly int? _levelLimit;
    private readonly TextWriter? _output;
    private readonly ButtonFinder _buttons;
    private readonly FightPlan _fight;
    private readonly List<AutoplayLevel> _results = [];
    private readonly bool[] _upgradeRefused = new bool[_upgrades.Length];
    private readonly int[] _firstPrices = new int[_upgrades.Length];
    private readonly int[] _bought = new int[_upgrades.Length];
    private bool _pricesSeen;

    private GameScreen _screen = GameScreen.None;
    private double _screenSince;
    private double _nextTapAt;
    private bool _tapping;
    private Vector2 _tapPoint;
    private int _pendingUpgrade = -1;
    private int _coinsBeforeUpgrade;
    private double _fightStartedAt;
    private double _decidedAt = double.NaN;
    private int _levelNumber;

    public AutoplayBot(World world, ScriptedInput pointer, int? levelLimit = null, TextWriter? output = null, PlayerProfile? profile = null)
    {
        _world = world;
        Pointer = pointer;
        _levelLimit = levelLimit;
        _output = output;
        Profile = profile ?? Expert;
        _buttons = new ButtonFinder(world);
        _fight = new FightPlan(world, pointer, Profile);
    }

    /// <summary>The kind of player the bot is.</summary>
    public PlayerProfile Profile { get; }

    /// <summary>_upgrades bought since the bot first saw the shop, as of its last visit.</summary>
    public int UpgradesBought => _bought[0] + _bought[1] + _bought[2];

    /// <summary>The pointer the bot moves; the host feeds it to the world.</summary>
    public ScriptedInput Pointer { get; }

    /// <summary>The levels decided so far, in order.</summary>
    public IReadOnlyList<AutoplayLevel> Results => _results;

    public int Won { get; private set; }

    public int Lost { get; private set; }

    /// <summary>True once the level limit was reached or the run got stuck; the bot then keeps its hands off.</summary>
    public bool Finished { get; private set; }

    /// <summary>The screen seen at the last <see cref="Think"/>.</summary>
    public GameScreen Screen => _screen;

    /// <summary>Why the run got stuck (also logged as an error); null while all goes well.</summary>
    public string? Problem { get; private set; }

    /// <summary>Looks at the game and sets the pointer for the coming frame.</summary>
    public void Think()
    {
        if (Finished)
            return;
        var now = _world.Time.UnscaledTime;
        var screen = CurrentScreen();
        if (screen != _screen)
            Enter(screen, now);
        if (_tapping)
        {
            // Second frame of a tap: lift the finger where it went down.
            Pointer.Release(_tapPoint);
            _tapping = false;
            _nextTapAt = now + BetweenTapsSeconds;
            return;
        }

        switch (screen)
        {
            case GameScreen.Menu:
                OnMenu(now);
                break;
            case GameScreen.Fight:
                if (_world.Time.Time - _fightStartedAt <= StuckInFightSeconds)
                    _fight.Play();
                else if (Profile.shoots)
                    Stop($"level {_levelNumber} was not decided after {StuckInFightSeconds:0} s of play");
                else
                    WalkAway();
                break;
            case GameScreen.Success:
                if (now - _screenSince >= WatchRankingSeconds)
                    TapOrWait("NextLevelButton", null, now);
                break;
            case GameScreen.Fail:
                // Back to the menu rather than straight into the fight: the consolation coins may buy an upgrade.
                if (now - _screenSince >= LookSeconds && !TryTap("RestartButton", true, now))
                    TapOrWait("RestartButton", null, now);
                break;
            case GameScreen.Loading:
                if (now - _screenSince > StuckOnScreenSeconds)
                    Stop("the game scene did not open");
                break;
        }
    }

    private void Enter(GameScreen screen, double now)
    {
        var previous = _screen;
        _screen = screen;
        _screenSince = now;
        _nextTapAt = now + LookSeconds;
        if (Pointer.IsDown)
            Pointer.Release();
        _tapping = false;

        switch (screen)
        {
            case GameScreen.Menu:
                Array.Clear(_upgradeRefused);
                _pendingUpgrade = -1;
                break;
            case GameScreen.Fight when previous != GameScreen.Pause:
                _fightStartedAt = _world.Time.Time;
                _decidedAt = double.NaN;
                _levelNumber = PrefsBrain.Instance.LevelIndex + 1;
                _fight.Begin();
                break;
            case GameScreen.CutScene:
                _decidedAt = _world.Time.Time;
                break;
            case GameScreen.Success:
            case GameScreen.Fail:
                Decide(screen == GameScreen.Success);
                break;
        }
    }

    private void Decide(bool won)
    {
        var decidedAt = double.IsNaN(_decidedAt) ? _world.Time.Time : _decidedAt;
        var result = new AutoplayLevel(_levelNumber, won, decidedAt - _fightStartedAt);
        _results.Add(result);
        if (won)
            Won++;
        else
            Lost++;
        _output?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {result.Number}: {(won ? "won" : "lost")} ({result.Seconds:0.0} s)"));
        if (_results.Count >= _levelLimit)
            Finished = true;
    }

    /// <summary>
    /// Buys what the purse allows, one tap at a time, the least-bought upgrade of the profile first, then
    /// starts the level. The choice depends only on the prices now, not on earlier visits, so a campaign
    /// that arrives in the same state buys the same. A start button the shop lesson locks is freed the
    /// way the lesson asks, by buying.
    /// </summary>
    private void OnMenu(double now)
    {
        if (now < _nextTapAt)
            return;
        if (_pendingUpgrade >= 0)
        {
            // A press that took no coins (attack speed at its maximum) is not tried again on this visit.
            if (UpgradeManager.Instance.coin == _coinsBeforeUpgrade)
                _upgradeRefused[_pendingUpgrade] = true;
            _pendingUpgrade = -1;
        }
        CountPurchases();
        var purchases = Profile.purchases;
        while (true)
        {
            var pick = -1;
            for (var i = 0; i < purchases.Count; i++)
            {
                var upgrade = (int)purchases[i];
                if (!_upgradeRefused[upgrade] && (pick < 0 || _bought[upgrade] < _bought[pick]))
                    pick = upgrade;
            }
            if (pick < 0)
                break;
            if (TryTap(_upgrades[pick], null, now))
            {
                _pendingUpgrade = pick;
                _coinsBeforeUpgrade = UpgradeManager.Instance.coin;
                return;
            }
            // Not affordable now: the next least-bought may be.
            _upgradeRefused[pick] = true;
        }
        if (TryTap("StartLevelButton", null, now))
            return;
        for (var upgrade = 0; upgrade < _upgrades.Length; upgrade++)
        {
            if (TryTap(_upgrades[upgrade], null, now))
                return;
        }
        TapOrWait("StartLevelButton", null, now);
    }

    /// <summary>How often each upgrade was bought: its price's rise since the first menu, in steps.</summary>
    private void CountPurchases()
    {
        var shop = UpgradeManager.Instance;
        Span<int> prices = [shop.damageUpgradePrice, shop.atackSpeedUpgradePrice, shop.healthUpgradePrice];
        if (!_pricesSeen)
        {
            prices.CopyTo(_firstPrices);
            _pricesSeen = true;
        }
        for (var i = 0; i < prices.Length; i++)
            _bought[i] = shop.upgradeIncreaseAmount > 0 ? (prices[i] - _firstPrices[i]) / shop.upgradeIncreaseAmount : 0;
    }

    private void TapOrWait(string method, bool? argument, double now)
    {
        if (now >= _nextTapAt && !TryTap(method, argument, now) && now - _screenSince > StuckOnScreenSeconds)
            Stop($"no button to press for {method} on the {_screen} screen");
    }

    private bool TryTap(string method, bool? argument, double now)
    {
        if (now < _nextTapAt || !_buttons.TryFindTappable(method, argument, out _, out var point))
            return false;
        _tapPoint = point;
        _tapping = true;
        Pointer.Press(point);
        return true;
    }

    /// <summary>A player who never shoots and is never shot down has not won: the fight counts as lost, and the run ends.</summary>
    private void WalkAway()
    {
        Decide(false);
        Finished = true;
    }

    private void Stop(string problem)
    {
        Problem = problem;
        Finished = true;
        if (Pointer.IsDown)
            Pointer.Release();
        _world.Logger.Write(LogLevel.Error, $"Autoplay is stuck: {problem}.");
    }

    /// <summary>The screen of the current world's game state now.</summary>
    public static GameScreen CurrentScreen()
    {
        var brain = GameBrain.Instance;
        if (brain == null)
            return GameScreen.Loading;
        var state = brain._stateBrain._currentState;
        return state switch
        {
            MainMenuState => GameScreen.Menu,
            GamePlayState => GameScreen.Fight,
            PauseState => GameScreen.Pause,
            CutSceneState => GameScreen.CutScene,
            LevelSuccessState => GameScreen.Success,
            LevelFailedState => GameScreen.Fail,
            _ => GameScreen.Loading,
        };
    }
}

/// <summary>The screen the bot sees: which game state is current, or the loading scene.</summary>
internal enum GameScreen
{
    None,
    Loading,
    Menu,
    Fight,
    Pause,
    CutScene,
    Success,
    Fail,
}
