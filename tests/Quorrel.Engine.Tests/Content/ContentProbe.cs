using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>Logs its callbacks with the number of objects its tree holds at that moment.</summary>
public sealed class ContentProbe : Behaviour
{
    public ContentHealth? peer;

    protected internal override void OnCreate() =>
        Log.Info($"create {Name} objects={Count(Transform.Root)} peer={(peer != null ? "set" : "null")}");

    protected internal override void OnDestroy() => Log.Info($"destroy {Name}");

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
            n += Count(t.GetChild(i));
        return n;
    }
}
