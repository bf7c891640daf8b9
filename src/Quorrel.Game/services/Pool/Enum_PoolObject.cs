namespace Quorrel.Core.Pool;

/// <summary>The pools code can ask for; a pool is found by the value's name, not its number.</summary>
public enum Enum_PoolObject
{
    Test = 0,
    Bullet = 1,
}
