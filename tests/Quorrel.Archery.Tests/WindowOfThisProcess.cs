namespace Quorrel.Archery.Tests;

/// <summary>
/// The tests that open a window inside the test process (<see cref="WindowPlay"/>, <see cref="WindowFrames"/>):
/// the window library holds one window per process, so they run one at a time, beside the other tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowOfThisProcess
{
    public const string Name = "Window of this process";
}
