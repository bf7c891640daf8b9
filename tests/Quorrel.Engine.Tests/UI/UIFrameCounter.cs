using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>Counts the frames in which its frame callback ran.</summary>
public sealed class UIFrameCounter : Behaviour
{
    public int Frames;

    protected internal override void OnFrame() => Frames++;
}
