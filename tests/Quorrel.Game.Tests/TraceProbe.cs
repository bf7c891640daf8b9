using Quorrel.Engine.Core;


namespace Quorrel.Game.Tests;

/// <summary>A component for test content: writes its creation and destruction into the running test's trace.</summary>
public sealed class TraceProbe : Behaviour
{
    /// <summary>The trace of the test game that is running (tests run one at a time).</summary>
    internal static List<string>? Trace;

    public string label = "";

    protected override void OnCreate() => Trace?.Add("create " + label);

    protected override void OnDestroy() => Trace?.Add("destroy " + label);
}
