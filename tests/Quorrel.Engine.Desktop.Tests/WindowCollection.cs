namespace Quorrel.Engine.Desktop.Tests;

/// <summary>The tests that open windows: the window library holds one window per process, so they run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
