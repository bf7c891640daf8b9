using Quorrel.Engine.Core;

namespace Quorrel.Engine.Effects;

/// <summary>
/// Simulates every playing particle effect once per frame, after animators, in game time (effects
/// stand still while the game is paused). An effect joins when it plays and leaves once its last
/// particle died or it was disabled.
/// </summary>
public sealed class ParticleRunner : WorldSystem
{
    private readonly World _world;
    private readonly ComponentRegistry<ParticleEffect> _playing = new();
    private readonly Dictionary<int, Stack<Particle[]>> _freeBuffers = [];

    internal ParticleRunner(World world) => _world = world;

    /// <summary>
    /// Whether anything draws this world's particles (true by default). A world nobody draws, such as a balance
    /// campaign's, sets it false: effects still emit, draw the same random numbers and age and end as when
    /// drawn, so everything else plays the same, but their particles are neither moved nor coloured.
    /// </summary>
    public bool Drawn { get; set; } = true;

    /// <summary>The effects that are emitting or still show particles, in the order they started.</summary>
    public IReadOnlyList<ParticleEffect> Playing => _playing.Items;

    internal void Add(ParticleEffect effect) => _playing.Add(effect);

    internal void Remove(ParticleEffect effect) => _playing.Remove(effect);

    /// <summary>A particle buffer of exactly <paramref name="length"/>, one given back earlier when there is one.</summary>
    internal Particle[] RentBuffer(int length) =>
        _freeBuffers.TryGetValue(length, out var free) && free.Count > 0 ? free.Pop() : new Particle[length];

    /// <summary>Keeps a buffer an effect no longer uses for the next effect that needs one of its length.</summary>
    internal void ReturnBuffer(Particle[] buffer)
    {
        if (buffer.Length == 0)
            return;
        if (!_freeBuffers.TryGetValue(buffer.Length, out var free))
            _freeBuffers.Add(buffer.Length, free = new Stack<Particle[]>());
        free.Push(buffer);
    }

    protected internal override void Advance()
    {
        var dt = _world.Time.DeltaTime;
        if (dt <= 0f)
            return;
        var count = _playing.SlotCount;
        for (var i = 0; i < count; i++)
        {
            var effect = _playing[i];
            if (effect != null && !(Drawn ? effect.Advance(dt) : effect.Age(dt)))
                _playing.Remove(effect);
        }
        _playing.Compact();
    }
}
