using Quorrel.Engine.Core;
using Quorrel.Engine.Diagnostics;


namespace Quorrel.Archery.Balance;

/// <summary>
/// Watches the fights of one game from outside, as a spectator with a notebook: the coins held when a
/// fight begins, every arrow each side fires (each one counted once, by the shooters' arrow lists: an
/// arrow object built again from a destroyed one is a new arrow, told apart by its incarnation) and
/// the balloons each side pops (from the game's own log line for a pop; a pop grants a special arrow).
/// </summary>
internal sealed class FightWatch : ILogSink
{
    private const string PlayerPop = "player hit the baloon";
    private const string EnemyPop = "enemy hit the baloon";

    private readonly List<EnemyController> _enemies = [];
    private readonly HashSet<(SceneObject, int)> _playerArrows = [];
    private readonly HashSet<(SceneObject, int)> _enemyArrows = [];
    private PlayerShooting? _player;
    private int _playerPops;
    private int _enemyPops;
    private int _playerPopsAtStart;
    private int _enemyPopsAtStart;

    public LogLevel MinimumLevel => LogLevel.Debug;

    /// <summary>Coins in the purse when the current (or last) fight began.</summary>
    public int Coins { get; private set; }

    public int PlayerArrows => _playerArrows.Count;

    public int EnemyArrows => _enemyArrows.Count;

    public int PlayerSpecials => _playerPops - _playerPopsAtStart;

    public int EnemySpecials => _enemyPops - _enemyPopsAtStart;

    /// <summary>The first error the game logged, or null.</summary>
    public string? FirstError { get; private set; }

    /// <summary>A fight began in <paramref name="world"/>: finds its archer and enemies and starts counting afresh.</summary>
    public void Begin(World world)
    {
        Coins = UpgradeManager.Instance.coin;
        _player = world.FindFirstActive<PlayerShooting>();
        _enemies.Clear();
        world.FindAllActive(_enemies);
        _playerArrows.Clear();
        _enemyArrows.Clear();
        _playerPopsAtStart = _playerPops;
        _enemyPopsAtStart = _enemyPops;
    }

    /// <summary>One frame of the fight: takes note of arrows fired since the last look.</summary>
    public void Look()
    {
        if (_player.IsAlive())
            Note(_player!.myArrows, _playerArrows);
        for (var i = 0; i < _enemies.Count; i++)
        {
            if (_enemies[i].IsAlive())
                Note(_enemies[i].myArrows, _enemyArrows);
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Debug)
        {
            if (entry.Message == PlayerPop)
                _playerPops++;
            else if (entry.Message == EnemyPop)
                _enemyPops++;
        }
        else if (entry.Level == LogLevel.Error)
        {
            FirstError ??= entry.Message;
        }
    }

    private static void Note(List<SceneObject> arrows, HashSet<(SceneObject, int)> seen)
    {
        for (var i = 0; i < arrows.Count; i++)
            seen.Add((arrows[i], arrows[i].Incarnation));
    }
}
