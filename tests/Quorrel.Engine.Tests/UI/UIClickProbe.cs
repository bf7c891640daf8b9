using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>Counts clicks and records the bool each call received.</summary>
public sealed class UIClickProbe : Behaviour
{
    public int Clicks;

    public List<bool> Values = [];

    public void Clicked() => Clicks++;

    public void Restart(bool useUI) => Values.Add(useUI);

    public void Throw() => throw new InvalidOperationException("handler failed");
}
