using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;


/// <summary>
/// A bonus target: the first normal arrow that reaches it pops it and grants the shooter's side
/// one special arrow, drawn from designer lists. It stays, hidden, as the spawner's child until
/// the grant is used by that side's next shot, which removes it. Balloons are taken from their
/// template's pool and given back to it.
/// </summary>
public class Baloon : Behaviour, IPooled
{
    /// <summary>The special arrow granted by the pop.</summary>
    public Template? specialArrow;

    /// <summary>Set when the player's arrow popped the balloon: the player holds the grant.</summary>
    public bool isPlayerSpecialAttack;

    /// <summary>Set when an enemy's arrow popped the balloon: the enemy side holds the grant.</summary>
    public bool isEnemySpecialAttack;

    /// <summary>Special arrows for enemies of type EnemyArcher.</summary>
    public List<Template> enemyArrowTypes = [];

    /// <summary>Special arrows for the player.</summary>
    public List<Template> playerArrowTypes = [];

    public List<Template> wormArrowTypes = [];

    public List<Template> bossWormArrowTypes = [];

    public List<Template> scorpionArrowTypes = [];

    public List<Template> bossScorpionArrowTypes = [];

    private bool _popped;
    private Template? _designedSpecialArrow;

    /// <summary>The balloon component of a watched balloon object, or null once that object is gone.</summary>
    internal static Baloon? Of(SceneObject? baloon) => baloon.IsAlive() ? baloon!.GetComponent<Baloon>() : null;

    protected override void OnCreate() => _designedSpecialArrow = specialArrow;

    // A balloon taken again is whole and grants nothing yet, as a new one.
    void IPooled.OnTakenFromPool()
    {
        _popped = false;
        isPlayerSpecialAttack = false;
        isEnemySpecialAttack = false;
        specialArrow = _designedSpecialArrow;
        if (GetComponent<MeshRenderer>() is { } look)
            look.Enabled = true;
        if (GetComponent<SphereCollider>() is { } volume)
            volume.Enabled = true;
    }

    void IPooled.OnReturnedToPool()
    {
    }

    protected override void OnContact(Collider other)
    {
        // Only the first arrow pops it, even when two reach a volume of another shape in one physics step.
        if (_popped)
            return;
        var arrow = ArrowManager.EnteringObject(other);
        bool granted;
        string message;
        if (arrow.Tag == ArrowTags.Player)
        {
            PlayPopEffects();
            granted = PlayerSpecialArrow();
            isPlayerSpecialAttack = granted;
            message = "player hit the baloon";
        }
        else if (arrow.Tag == ArrowTags.Enemy)
        {
            var shooter = ArrowManager.EnemyShooter(arrow);
            // An arrow whose shooter is gone cannot say which side's list to draw from; it flies on.
            if (shooter == null)
                return;
            PlayPopEffects();
            granted = SpecialArrow(shooter.enemyType);
            isEnemySpecialAttack = granted;
            message = "enemy hit the baloon";
        }
        else
        {
            return;
        }

        _popped = true;
        TemplatePool.Return(arrow);
        if (GetComponent<MeshRenderer>() is { } look)
            look.Enabled = false;
        if (GetComponent<SphereCollider>() is { } volume)
            volume.Enabled = false;
        Log.Debug(message);
        // A pop that grants nothing frees the spawner for the next balloon at once.
        if (!granted)
            TemplatePool.Return(SceneObject);
    }

    private void PlayPopEffects()
    {
        EffectContainer.Play(Transform, 0);
        EffectContainer.Play(Transform, 1);
    }

    /// <summary>Chooses the player's special arrow; false when the list is empty.</summary>
    private bool PlayerSpecialArrow() => Draw(playerArrowTypes, nameof(playerArrowTypes));

    /// <summary>Chooses the enemy side's special arrow from the list of <paramref name="enemyTypes"/>; false when there is none.</summary>
    private bool SpecialArrow(EnemyController.EnemyTypes enemyTypes) => enemyTypes switch
    {
        EnemyController.EnemyTypes.EnemyArcher => Draw(enemyArrowTypes, nameof(enemyArrowTypes)),
        EnemyController.EnemyTypes.Scorpion => Draw(scorpionArrowTypes, nameof(scorpionArrowTypes)),
        EnemyController.EnemyTypes.BossScorpion => Draw(bossScorpionArrowTypes, nameof(bossScorpionArrowTypes)),
        EnemyController.EnemyTypes.Worm => Draw(wormArrowTypes, nameof(wormArrowTypes)),
        EnemyController.EnemyTypes.BossWorm => Draw(bossWormArrowTypes, nameof(bossWormArrowTypes)),
        _ => NoList(enemyTypes),
    };

    // Every entry of the list is equally likely.
    private bool Draw(List<Template> list, string listName)
    {
        if (list.Count == 0)
        {
            Log.Warning($"[Baloon] {listName} of '{Name}' is empty: the pop grants no special arrow.");
            return false;
        }
        specialArrow = list[Rng.Range(0, list.Count)];
        return true;
    }

    private bool NoList(EnemyController.EnemyTypes enemyTypes)
    {
        Log.Warning($"[Baloon] '{Name}' has no special-arrow list for enemy type {(int)enemyTypes}: the pop grants no special arrow.");
        return false;
    }
}
