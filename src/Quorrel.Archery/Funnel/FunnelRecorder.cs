using System.Globalization;
using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Platform;

namespace Quorrel.Archery.Funnel;

/// <summary>
/// Stands between the game and its local record of progression events and adds what the funnel needs:
/// the player (an id kept in the data folder) and the session, whether a start began a fight, the try at
/// the level in this session, the game seconds a fight lasted and the level as the level list names it
/// ("9 Volley"). The game sends a start when a session opens on a level's menu too; that one is recorded
/// as it comes, marked as no fight. A start is a fight's when the game switches to play right after it.
/// </summary>
internal sealed class FunnelRecorder : IAnalyticsService
{
    public const string PlayerFile = "player-id";

    private readonly LocalAnalyticsService _record;
    private readonly string _player;
    private readonly string _session = Guid.NewGuid().ToString("N");
    private readonly Dictionary<string, int> _tries = new(StringComparer.Ordinal);
    private World? _world;
    private (string Name, string Level)? _pendingStart;
    private string? _fightLevel;
    private int _fightTry;
    private double _fightStartedAt;

    public FunnelRecorder(LocalAnalyticsService record, string dataDir)
    {
        _record = record;
        _player = PlayerId(dataDir);
    }

    /// <summary>Follows the fights of <paramref name="world"/>, whose services this recorder is.</summary>
    public void Attach(World world)
    {
        _world = world;
        StateBrain.WhenSwitched(world, OnSwitch);
    }

    public void Initialize() => _record.Initialize();

    public void ProgressionEvent(ProgressionStatus status, string progressionName)
    {
        Flush();
        if (status == ProgressionStatus.Start)
        {
            _pendingStart = (progressionName, CurrentLevel());
            return;
        }
        var level = _fightLevel ?? CurrentLevel();
        var seconds = _fightLevel == null || _world == null ? (double?)null : _world.Time.Time - _fightStartedAt;
        _record.Record(status, progressionName, new ProgressionDetails(_player, _session, false, _fightTry, seconds, level));
        _fightLevel = null;
    }

    /// <summary>Records a start still waiting to be told apart: it began no fight.</summary>
    public void Flush()
    {
        if (_pendingStart is not { } start)
            return;
        _pendingStart = null;
        _record.Record(ProgressionStatus.Start, start.Name, new ProgressionDetails(_player, _session, false, 0, null, start.Level));
    }

    private void OnSwitch(StateBrain states)
    {
        if (states._currentState is not GamePlayState || states._previousState is PauseState || _pendingStart is not { } start)
        {
            Flush();
            return;
        }
        _pendingStart = null;
        _fightLevel = start.Level;
        _fightTry = _tries[start.Level] = _tries.GetValueOrDefault(start.Level) + 1;
        _fightStartedAt = _world?.Time.Time ?? 0;
        _record.Record(ProgressionStatus.Start, start.Name, new ProgressionDetails(_player, _session, true, _fightTry, null, start.Level));
    }

    /// <summary>"9 Volley": the current level's place in the level list and its name.</summary>
    private static string CurrentLevel()
    {
        var index = PrefsBrain.Instance?.LevelIndex ?? -1;
        var list = GlobalSettingsHolder.LevelSettings?.Levels;
        if (list == null || index < 0 || index >= list.Count || list[index] is not { } level)
            return "";
        return string.Create(CultureInfo.InvariantCulture, $"{index + 1} {(level.levelName.Length > 0 ? level.levelName : level.Name)}");
    }

    /// <summary>The player's id in <paramref name="dataDir"/>, made on first use; a fresh one (not kept) when the file cannot be read or written.</summary>
    private static string PlayerId(string dataDir)
    {
        var path = Path.Combine(dataDir, PlayerFile);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(Uri.IsHexDigit))
                return kept;
            var id = Guid.NewGuid().ToString("N");
            File.WriteAllText(path, id + "\n");
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Guid.NewGuid().ToString("N");
        }
    }
}
