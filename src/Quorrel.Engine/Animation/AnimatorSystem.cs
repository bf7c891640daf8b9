namespace Quorrel.Engine;

/// <summary>Advances every active animator once per frame, after tweens.</summary>
public sealed class AnimatorSystem
{
    private readonly World _world;

    internal AnimatorSystem(World world) => _world = world;

    internal void Advance()
    {
        _ = _world;
    }
}
