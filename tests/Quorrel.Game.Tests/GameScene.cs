using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Core.Pool;
using Quorrel.Core.Sounds;
using Quorrel.Engine.Core;

namespace Quorrel.Game.Tests;

/// <summary>
/// The director and managers the way the game scene holds them (the director first), built as
/// one tree so the director's start-up runs once all of them exist. The callback of
/// <see cref="Build"/> runs inside the build, before any creation callback: the place to
/// subscribe to their events.
/// </summary>
internal sealed class GameScene
{
    private GameScene(World world, bool withRankingUI)
    {
        Director = new SceneObject(world, "GameBrain").AddComponent<GameBrain>();
        var managers = new SceneObject(world, "Managers");
        Level = Manager<LevelBrain>(managers, "LevelBrain");
        Prefs = Manager<PrefsBrain>(managers, "PrefsBrain");
        Pool = Manager<PoolBrain>(managers, "PoolBrain");
        Sound = Manager<SoundBrain>(managers, "SoundBrain");
        Upgrades = Manager<UpgradeManager>(managers, "UpgradeManager");
        if (withRankingUI)
        {
            RankingUI = new SceneObject(world, "RankingUI");
            RankingUI.SetActive(false);
            Director.rankingUI = RankingUI;
        }
    }

    public GameBrain Director { get; }

    public LevelBrain Level { get; }

    public PrefsBrain Prefs { get; }

    public PoolBrain Pool { get; }

    public SoundBrain Sound { get; }

    public UpgradeManager Upgrades { get; }

    public SceneObject? RankingUI { get; }

    public static GameScene Build(TestGame game, Action<GameScene>? beforeCreation = null, bool withRankingUI = true)
    {
        var world = game.World;
        world.BeginBuild();
        var scene = new GameScene(world, withRankingUI);
        beforeCreation?.Invoke(scene);
        world.EndBuild();
        return scene;
    }

    /// <summary>Writes the level manager's five events into <paramref name="trace"/> as "level NAME".</summary>
    public void TraceLevelEvents(List<string> trace)
    {
        Level.OnLevelStarted += () => trace.Add("level OnLevelStarted");
        Level.OnLevelBeforeInitialize += () => trace.Add("level OnLevelBeforeInitialize");
        Level.OnLevelInitialized += () => trace.Add("level OnLevelInitialized");
        Level.OnLevelBeforeDestroy += () => trace.Add("level OnLevelBeforeDestroy");
        Level.OnLevelDestroyed += () => trace.Add("level OnLevelDestroyed");
    }

    private static T Manager<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(parent.World, name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj.AddComponent<T>();
    }
}
