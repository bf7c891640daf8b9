using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

/// <summary>
/// Flies an arrow straight along its own forward axis, on every physics step in every state,
/// and removes it seven seconds after its first step. The receivers react to its tag. While it
/// flies it is on its shooter's list of arrows. Arrows come and go all fight long, so they are
/// taken from their template's pool and given back to it.
/// </summary>
public class ArrowManager : Behaviour, IPooled
{
    /// <summary>Seconds from the first physics step to the arrow's removal.</summary>
    private const float Lifetime = 7f;

    /// <summary>Room in a shooter's list for the arrows it has in the air at once (seven seconds' worth), so a fight never grows it.</summary>
    internal const int ListCapacity = 16;

    /// <summary>Speed setting: the arrow flies 60 × arrowSpeed units per second.</summary>
    public float arrowSpeed;

    /// <summary>The character that fired the arrow; set by the shooter right after creation.</summary>
    public SceneObject? myCharacter;

    /// <summary>Set on the enemy side's special arrows, which enemies let pass.</summary>
    public bool isEnemy;

    private bool _launched;

    protected override void OnPhysicsStep()
    {
        Transform.Translate(new Vector3(0f, 0f, arrowSpeed * 60f * World.Time.PhysicsStep));
        if (_launched)
            return;
        _launched = true;
        StartRoutine(static (ArrowManager arrow, int step) => arrow.DestroyCountdown(step));
    }

    /// <summary>
    /// Creates an arrow from <paramref name="template"/> at the scene root, owned by <paramref name="shooter"/>,
    /// and appends it to the shooter's list.
    /// </summary>
    internal static void Fire(Template template, Vector3 position, Quaternion rotation, SceneObject shooter, List<SceneObject> arrows)
    {
        var shot = TemplatePool.Take(template, position, rotation);
        var manager = shot.GetComponent<ArrowManager>()
            ?? throw new InvalidOperationException($"The arrow template '{template.Name}' has no ArrowManager on its root.");
        manager.myCharacter = shooter;
        arrows.Add(shot);
    }

    /// <summary>The object of the body that entered a receiver's volume: the arrow itself, even when its collider sits on a child.</summary>
    internal static SceneObject EnteringObject(Collider other) => other.AttachedBody?.SceneObject ?? other.SceneObject;

    /// <summary>The enemy that fired <paramref name="arrow"/>; null for the player's arrows and for a shooter that is gone.</summary>
    internal static EnemyController? EnemyShooter(SceneObject arrow)
    {
        var owner = arrow.GetComponent<ArrowManager>()?.myCharacter;
        return owner.IsAlive() ? owner!.GetComponent<EnemyController>() : null;
    }

    // However it goes (its lifetime ends, it hits, the fight ends), the arrow leaves its shooter's list,
    // so the list holds only arrows in the air and never an object since taken again for another arrow.
    protected override void OnDestroy() => LeaveShooter();

    void IPooled.OnTakenFromPool() => _launched = false;

    void IPooled.OnReturnedToPool()
    {
        LeaveShooter();
        myCharacter = null;
    }

    private void LeaveShooter()
    {
        if (!myCharacter.IsAlive())
            return;
        var player = myCharacter!.GetComponent<PlayerShooting>();
        if (player != null)
            player.myArrows.Remove(SceneObject);
        else
            myCharacter.GetComponent<EnemyController>()?.myArrows.Remove(SceneObject);
    }

    /// <summary>A step routine: waits the lifetime, then removes the arrow.</summary>
    private object? DestroyCountdown(int step)
    {
        if (step == 0)
            return Wait.Seconds(Lifetime);
        TemplatePool.Return(SceneObject);
        return Wait.Done;
    }
}
