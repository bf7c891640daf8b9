



namespace Quorrel.Game.Tests;

/// <summary>The screen set with nothing but its tutorial finger: the fight reaches the tutorial through it.</summary>
internal sealed class FingerOnlyScreens : Quorrel.Core.UI.UITemplate
{
    protected override void OnCreate()
    {
    }

    protected override void OnStart()
    {
    }

    protected override void OnDestroy()
    {
    }
}
