using System.Collections;
using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine;

/// <summary>
/// Keeps one balloon in the arena: 2 to 4 seconds after gameplay finds it without a balloon child,
/// it creates one at a random x. The balloons are its children; shooters watch the first one.
/// </summary>
public class BaloonSpawner : Behaviour
{
    private bool isSpawn;
    private int posX;

    /// <summary>The balloon template.</summary>
    public Template? baloon;

    protected override void OnCreate() => GamePlayState.Instance.Gameplay_OnFixedExecuted += BaloonFixedUpdate;

    protected override void OnDestroy() => GamePlayState.Instance.Gameplay_OnFixedExecuted -= BaloonFixedUpdate;

    /// <summary>Waits whole seconds of game time, then creates the balloon under the spawner.</summary>
    public IEnumerator SpawnCounter(float spawnCountValue)
    {
        while (spawnCountValue > 0f)
        {
            isSpawn = true;
            yield return Wait.Seconds(1f);
            spawnCountValue -= 1f;
        }
        isSpawn = false;
        posX = Rng.Range(-10, 10);
        var template = baloon!;
        SceneObject.Create(template, new Vector3(posX, 3.7f, 0f), template.LocalRotation, Transform);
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
        if (!isSpawn && Transform.ChildCount == 0)
            StartRoutine(SpawnCounter(Rng.Range(2, 5)));
    }
}
