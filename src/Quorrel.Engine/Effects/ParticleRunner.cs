namespace Quorrel.Engine;

/// <summary>Simulates every playing particle effect once per frame.</summary>
public sealed class ParticleRunner
{
    private readonly World _world;

    internal ParticleRunner(World world) => _world = world;

    internal void Advance()
    {
        _ = _world;
    }
}
