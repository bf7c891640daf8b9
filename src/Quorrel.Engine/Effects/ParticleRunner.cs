namespace Quorrel.Engine;

/// <summary>
/// Simulates every playing particle effect once per frame, after animators, in game time (effects
/// stand still while the game is paused). An effect joins when it plays and leaves once its last
/// particle died or it was disabled.
/// </summary>
public sealed class ParticleRunner
{
    private readonly World _world;
    private readonly ComponentRegistry<ParticleEffect> _playing = new();

    internal ParticleRunner(World world) => _world = world;

    /// <summary>The effects that are emitting or still show particles, in the order they started.</summary>
    public IReadOnlyList<ParticleEffect> Playing => _playing.Items;

    internal void Add(ParticleEffect effect) => _playing.Add(effect);

    internal void Remove(ParticleEffect effect) => _playing.Remove(effect);

    internal void Advance()
    {
        var dt = _world.Time.DeltaTime;
        if (dt <= 0f)
            return;
        var count = _playing.SlotCount;
        for (var i = 0; i < count; i++)
        {
            var effect = _playing[i];
            if (effect != null && !effect.Advance(dt))
                _playing.Remove(effect);
        }
        _playing.Compact();
    }
}
