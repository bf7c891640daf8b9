using System.Numerics;

namespace Quorrel.Engine.Core;

/// <summary>The world's axes as unit vectors: the world is left-handed, x right, y up, z forward.</summary>
public static class Directions
{
    public static Vector3 Right => new(1f, 0f, 0f);

    public static Vector3 Up => new(0f, 1f, 0f);

    public static Vector3 Forward => new(0f, 0f, 1f);
}
