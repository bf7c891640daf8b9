using Quorrel.Testing;

namespace Quorrel.Engine.Desktop.Tests;

/// <summary>
/// The tests that open windows: the window library holds one window per process, so they run alone, one
/// at a time; and they hold the display (<see cref="DisplayLock"/>) while they run, since some send real
/// pointer and key events that a window of another test process on the same display would catch.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayLock>
{
    public const string Name = "Window";
}
