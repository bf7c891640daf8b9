using Quorrel.Engine.Physics;


/// <summary>
/// The contact layers of the fight, as the arrow and enemy templates set them (every other collider is on
/// layer 0). Pairs that nothing reacts to are never tested: arrows against arrows, enemies against
/// enemies, and enemies against the enemy side's arrows, which they let pass.
/// </summary>
internal static class ContactLayers
{
    /// <summary>The player's arrows, plain and special.</summary>
    public const int PlayerArrow = 1;

    /// <summary>The enemies' arrows, plain and special.</summary>
    public const int EnemyArrow = 2;

    /// <summary>The enemy characters.</summary>
    public const int Enemy = 3;

    /// <summary>Sets which layers are tested against which in <paramref name="physics"/>.</summary>
    public static void Apply(PhysicsWorld physics)
    {
        physics.SetLayersTouch(PlayerArrow, PlayerArrow, false);
        physics.SetLayersTouch(EnemyArrow, EnemyArrow, false);
        physics.SetLayersTouch(PlayerArrow, EnemyArrow, false);
        physics.SetLayersTouch(Enemy, Enemy, false);
        physics.SetLayersTouch(Enemy, EnemyArrow, false);
    }
}
