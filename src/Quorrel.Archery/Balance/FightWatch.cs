using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Diagnostics;
using Quorrel.Engine.Storage;


namespace Quorrel.Archery.Balance;

/// <summary>
/// Watches the fights of one game from outside, as a spectator with a notebook: the coins held when a
/// fight begins, every arrow each side fires (counted by the shooters' arrow lists, looked at every
/// frame: an arrow in a list that was not there at the last look is a new shot, even when its object
/// was taken again from the arrows' pool) and the balloons each side pops (from the game's own log
/// line for a pop; a pop grants a special arrow) and, once the fight is decided, the archer's health bar.
/// </summary>
internal sealed class FightWatch : ILogSink
{
    private const string PlayerPop = "player hit the baloon";
    private const string EnemyPop = "enemy hit the baloon";

    private readonly List<EnemyController> _enemies = [];
    private readonly Shots _playerArrows = new();
    private readonly Shots _enemyArrows = new();
    private PlayerShooting? _player;
    private PlayerController? _archer;
    private int _playerPops;
    private int _enemyPops;
    private int _playerPopsAtStart;
    private int _enemyPopsAtStart;

    public LogLevel MinimumLevel => LogLevel.Debug;

    /// <summary>A fingerprint of the saved progress when the current (or last) fight began: eight hex digits of a hash of every stored key and value.</summary>
    public string State { get; private set; } = "";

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
        State = Fingerprint(world.Settings);
        _player = world.FindFirstActive<PlayerShooting>();
        _archer = _player?.GetComponent<PlayerController>();
        _enemies.Clear();
        world.FindAllActive(_enemies);
        _playerArrows.Clear();
        _enemyArrows.Clear();
        _playerPopsAtStart = _playerPops;
        _enemyPopsAtStart = _enemyPops;
    }

    /// <summary>The share of the archer's full health its bar shows now, from 0 to 1.</summary>
    public double HealthLeft => _archer.IsAlive() && _archer!.playerHealthUIValue is { } bar ? bar.ClampedValue : 0;

    /// <summary>The health the archer lost in the fight: the emptied share of its full health.</summary>
    public double DamageTaken => (1 - HealthLeft) * UpgradeManager.Instance.playerHealth;

    /// <summary>One frame of the fight: takes note of arrows fired since the last look.</summary>
    public void Look()
    {
        _playerArrows.BeginLook();
        _enemyArrows.BeginLook();
        if (_player.IsAlive())
            _playerArrows.Note(_player!.myArrows);
        for (var i = 0; i < _enemies.Count; i++)
        {
            if (_enemies[i].IsAlive())
                _enemyArrows.Note(_enemies[i].myArrows);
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

    private static string Fingerprint(StoredSettings settings)
    {
        var text = new System.Text.StringBuilder();
        foreach (var (key, value) in settings.Entries().OrderBy(e => e.Key, StringComparer.Ordinal))
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{key}={value.Kind}:{value.IntValue}:{value.FloatValue:R}:{value.StringValue}\n");
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString())), 0, 4);
    }

    /// <summary>One side's shots: how many, and which arrows were in the air at the last look.</summary>
    private sealed class Shots
    {
        private HashSet<SceneObject> _inAir = [];
        private HashSet<SceneObject> _seenNow = [];

        public int Count { get; private set; }

        public void Clear()
        {
            Count = 0;
            _inAir.Clear();
            _seenNow.Clear();
        }

        public void BeginLook()
        {
            (_inAir, _seenNow) = (_seenNow, _inAir);
            _seenNow.Clear();
        }

        public void Note(List<SceneObject> arrows)
        {
            for (var i = 0; i < arrows.Count; i++)
            {
                if (_seenNow.Add(arrows[i]) && !_inAir.Contains(arrows[i]))
                    Count++;
            }
        }
    }
}
