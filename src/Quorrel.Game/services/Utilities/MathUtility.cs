using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Scripts.Utilities;

/// <summary>Sign choice, angle normalisation and a conditional pick.</summary>
public static class MathUtility
{
    /// <summary>+1 or -1 with even chance.</summary>
    public static int NegativeOrPositive() => Rng.Range(0, 2) == 0 ? 1 : -1;

    /// <summary>Each component above 180 has 360 taken off once, turning 0..360 angles into -180..180.</summary>
    public static Vector3 CalculateEulerAngel(Vector3 vector3) =>
        new(Signed(vector3.X), Signed(vector3.Y), Signed(vector3.Z));

    public static T BoolReturn<T>(bool condition, T first, T second) => condition ? first : second;

    private static float Signed(float angle) => angle > 180f ? angle - 360f : angle;
}
