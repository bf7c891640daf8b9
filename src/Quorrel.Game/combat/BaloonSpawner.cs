using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

/// <summary>
/// Keeps one balloon in the arena: 2 to 4 seconds after gameplay finds it without a balloon child,
/// it creates one at a random x. The balloons are its children; shooters watch the first one.
/// </summary>
public class BaloonSpawner : Behaviour
{
    private bool isSpawn;
    private int posX;

    /// <summary>Seconds left before the next balloon; only one countdown runs at a time (it sets <see cref="isSpawn"/> at once).</summary>
    private float _spawnCountdown;

    /// <summary>The balloon template.</summary>
    public Template? baloon;

    protected override void OnCreate() => GamePlayState.Instance.Gameplay_OnFixedExecuted += BaloonFixedUpdate;

    protected override void OnDestroy() => GamePlayState.Instance.Gameplay_OnFixedExecuted -= BaloonFixedUpdate;

    /// <summary>A step routine: waits <see cref="_spawnCountdown"/> whole seconds of game time, then creates the balloon under the spawner.</summary>
    private object? SpawnCounter(int step)
    {
        if (step > 0)
            _spawnCountdown -= 1f;
        if (_spawnCountdown > 0f)
        {
            isSpawn = true;
            return Wait.Seconds(1f);
        }
        isSpawn = false;
        posX = Rng.Range(-10, 10);
        var template = baloon!;
        TemplatePool.Take(template, new Vector3(posX, 3.7f, 0f), template.LocalRotation, Transform);
        return Wait.Done;
    }

    /// <summary>
    /// A shooter's balloon watch, refreshed by the shooter itself: while <paramref name="spawner"/> has
    /// a child, its first child becomes <paramref name="baloon"/>; once it has none, the balloon last
    /// watched is kept and <paramref name="isBaloonDestroyed"/> is set.
    /// </summary>
    internal static void Watch(SceneObject spawner, ref SceneObject? baloon, out bool isBaloonDestroyed)
    {
        var balloons = spawner.Transform;
        isBaloonDestroyed = balloons.ChildCount == 0;
        if (!isBaloonDestroyed)
            baloon = balloons.GetChild(0).SceneObject;
    }

    private void BaloonFixedUpdate()
    {
        if (isSpawn || Transform.ChildCount != 0)
            return;
        _spawnCountdown = Rng.Range(2, 5);
        StartRoutine(static (BaloonSpawner spawner, int step) => spawner.SpawnCounter(step));
    }
}
