using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

internal static class RuntimeKit
{
    /// <summary>An active root object named <paramref name="name"/> with a <see cref="Recorder"/> writing to <paramref name="calls"/>.</summary>
    public static Recorder Recorded(this World world, string name, List<string> calls, Transform? parent = null)
    {
        var obj = new SceneObject(world, name);
        if (parent != null)
            obj.Transform.SetParent(parent, keepWorldPose: false);
        return (Recorder)obj.AddComponent(new Recorder { Calls = calls });
    }

    /// <summary>The calls written after the first one that starts with <paramref name="marker"/>.</summary>
    public static List<string> After(this List<string> calls, string marker)
    {
        var index = calls.FindIndex(c => c.StartsWith(marker, StringComparison.Ordinal));
        return index < 0 ? [] : calls.GetRange(index + 1, calls.Count - index - 1);
    }

    public static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-3f) => Vector3.Distance(a, b) <= tolerance;
}
