namespace Quorrel.Game.Tests;

/// <summary>How one enemy of the arena is set up; the defaults keep it idle and silent.</summary>
internal sealed record EnemySetup
{
    public float X { get; init; }

    public float Health { get; init; } = 50f;

    public float Damage { get; init; } = 10f;

    public float Speed { get; init; }

    public float ShootingCountdown { get; init; } = 1000f;

    public int Reflecs { get; init; } = 1;

    public int Aim { get; init; } = 100;

    public float MoveDurationMin { get; init; } = 1000f;

    public float MoveDurationMax { get; init; } = 1000f;

    public float StopFactor { get; init; } = 100f;

    public EnemyController.EnemyTypes Type { get; init; }
}
