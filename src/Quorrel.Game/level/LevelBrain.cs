using System.Numerics;
using Quorrel.Core.Enum;
using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Navigation;
using Quorrel.Helpers;
using Quorrel.Platform;

namespace Quorrel.Core.Level;

/// <summary>
/// Builds, rebuilds, starts and advances levels from the level list of "Level Settings", chosen
/// by the saved level index. One level object exists at a time, built from the level's template.
/// </summary>
public class LevelBrain : Singleton<LevelBrain>
{
    public LevelData? currentLevel;

    /// <summary>True once the current build was started; cleared whenever a level is chosen or rebuilt.</summary>
    public bool isLevelStarted;

    /// <summary>The object of the current build; it still refers to the object after destruction (which then counts as empty).</summary>
    public SceneObject? currentLevelObject;

    public EventBrain.LevelHandler? OnLevelStarted;
    public EventBrain.LevelHandler? OnLevelBeforeInitialize;
    public EventBrain.LevelHandler? OnLevelInitialized;
    public EventBrain.LevelHandler? OnLevelBeforeDestroy;
    public EventBrain.LevelHandler? OnLevelDestroyed;

    /// <summary>
    /// Builds the saved level; called once by the director at start-up. A level won in an earlier session
    /// that ended before its next-level button was pressed counts as left: the level after it is built.
    /// </summary>
    public void InitializeBrain() => SpawnAwakeLevel(PrefsBrain.Instance.LevelIndex);

    /// <summary>Notes the current level as won; the next-level button, or the next start-up, goes past it.</summary>
    public void MarkLevelWon() => PrefsBrain.Instance.WonLevelIndex = PrefsBrain.Instance.LevelIndex;

    /// <summary>Sends a progression start event (every call) and, once per build, switches to play.</summary>
    public void StartLevel()
    {
        GameBrain.SendProgression(World, ProgressionStatus.Start, currentLevel);
        if (isLevelStarted)
            return;
        GameBrain.Instance.SetState(GamePlayState.Instance);
        isLevelStarted = true;
    }

    /// <summary>Optionally rebuilds the current level, then optionally starts it.</summary>
    public void LoadSameLevel(bool loadSameLevel, bool start)
    {
        isLevelStarted = false;
        if (loadSameLevel)
        {
            DestroyLevel();
            InitializeLevel();
        }
        if (start)
            StartLevel();
    }

    /// <summary>Advances the saved index (wrapping after the last level) and builds that level.</summary>
    public void LoadNextLevel()
    {
        PrefsBrain.Instance.WonLevelIndex = -1;
        var next = AdvanceSavedLevel();
        if (next == null)
            return;
        SetLevel(next);
        DestroyLevel();
        InitializeLevel();
    }

    /// <summary>
    /// Moves the saved index on (wrapping after the last level) and, when the level left has an Id name,
    /// the saved number; returns the level now saved, or null at an empty entry (the number stays).
    /// </summary>
    private LevelData? AdvanceSavedLevel()
    {
        var next = SetNextLevel();
        if (next != null && currentLevel != null && currentLevel.levelNameType == Enum_LevelType.Id)
            PrefsBrain.Instance.LevelNumber = PrefsBrain.Instance.LevelNumber + 1;
        return next;
    }

    private void SpawnAwakeLevel(int levelId)
    {
        currentLevel = SavedLevel(levelId);
        GoPastWonLevel(levelId);
        isLevelStarted = false;
        DestroyLevel();
        InitializeLevel();
    }

    /// <summary>When the saved level <paramref name="levelId"/> was won, moves on to the next one as its next-level button would have.</summary>
    private void GoPastWonLevel(int levelId)
    {
        var prefs = PrefsBrain.Instance;
        var won = prefs.WonLevelIndex;
        if (won < 0)
            return;
        prefs.WonLevelIndex = -1;
        // A mark for another level (or an index the list no longer has) comes from a damaged store: dropped.
        if (won != levelId || prefs.LevelIndex != levelId)
            return;
        currentLevel = AdvanceSavedLevel() ?? SavedLevel(prefs.LevelIndex);
    }

    private void InitializeLevel()
    {
        OnLevelBeforeInitialize?.Invoke();
        if (currentLevel == null)
            throw new NullReferenceException("[LevelBrain] There is no level to build: the chosen entry of the level list of \"Level Settings\" is empty.");
        if (currentLevel.objectTemplate == null)
            throw new NullReferenceException($"[LevelBrain] The level \"{currentLevel.levelName}\" has no objectTemplate to build.");
        currentLevelObject = SceneObject.Create(currentLevel.objectTemplate, Vector3.Zero, Quaternion.Identity);
        if (currentLevel.useNavmesh)
        {
            if (!currentLevel.levelNavmesh.IsAlive())
                throw new NullReferenceException("[LevelBrain] Level Navmesh Data is Null. Level : " + currentLevel.levelName);
            World.Navigation.RemoveAll();
            World.Navigation.Add(currentLevel.levelNavmesh!);
        }
        OnLevelInitialized?.Invoke();
    }

    private void DestroyLevel()
    {
        if (!currentLevelObject.IsAlive())
            return;
        OnLevelBeforeDestroy?.Invoke();
        SceneObject.DestroyNow(currentLevelObject);
        OnLevelDestroyed?.Invoke();
    }

    private void SetLevel(LevelData targetLevel)
    {
        isLevelStarted = false;
        currentLevel = targetLevel;
    }

    private LevelData? SetNextLevel()
    {
        var prefs = PrefsBrain.Instance;
        if (prefs.LevelIndex + 1 < Levels().Count)
        {
            prefs.LevelIndex = prefs.LevelIndex + 1;
            return LevelAt(prefs.LevelIndex);
        }
        prefs.LevelIndex = 0;
        return LevelAt(0);
    }

    /// <summary>
    /// The level to start with. A saved index outside the list (the list was shortened, or the store
    /// damaged) or at an empty entry (where "next level" stopped) falls back to the first level, and the
    /// corrected index is stored.
    /// </summary>
    private LevelData SavedLevel(int index)
    {
        var levels = Levels();
        if (index < 0 || index >= levels.Count)
            Log.Warning($"[LevelBrain] Saved level index {index} is outside the {levels.Count} levels of \"Level Settings\"; starting again from level index 0.");
        else if (levels[index] == null)
            Log.Error($"[LevelBrain] Saved level index {index} points at an empty entry of the level list of \"Level Settings\"; starting again from level index 0.");
        else
            return levels[index];
        PrefsBrain.Instance.LevelIndex = 0;
        return levels[0] ?? throw new NullReferenceException("[LevelBrain] Entry 0 of the level list of \"Level Settings\" is empty; the first entry must be a level.");
    }

    /// <summary>The entry at <paramref name="index"/> of the level list (a valid position); null, with an error, when it is empty.</summary>
    private static LevelData? LevelAt(int index)
    {
        var level = Levels()[index];
        if (level == null)
            Log.Error($"[LevelBrain] Entry {index} of the level list of \"Level Settings\" is empty; the current level stays.");
        return level;
    }

    private static List<LevelData> Levels()
    {
        var settings = GlobalSettingsHolder.LevelSettings
            ?? throw new InvalidOperationException("[LevelBrain] The asset \"Level Settings\" was not found; it must list at least one level.");
        if (settings.Levels == null || settings.Levels.Count == 0)
            throw new InvalidOperationException("[LevelBrain] \"Level Settings\" has no levels; its Levels list must hold at least one level.");
        return settings.Levels;
    }
}
