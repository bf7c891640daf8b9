using System.Numerics;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Effects;

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmissionShape
{
    /// <summary>Anywhere in a sphere of <see cref="ParticleEffect.Radius"/>, flying outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleEffect.Radius"/>, flying along the object's forward axis, spread by <see cref="ParticleEffect.ConeAngle"/>.</summary>
    Cone,
}

/// <summary>
/// A burst or a stream of particles, simulated by the engine in game time (after animators, each
/// frame) and drawn by the backend as camera-facing quads from <see cref="Particles"/>. Each play
/// emits <see cref="BurstCount"/> particles at once and <see cref="RateOverTime"/> per second for
/// <see cref="Duration"/> seconds, over and over when <see cref="Looping"/>. Particles live
/// <see cref="Lifetime"/> seconds, fall with <see cref="Gravity"/>, and blend size and colour from
/// start to end values. Random values come from the engine's <see cref="Rng"/>.
/// </summary>
public sealed class ParticleEffect : Behaviour, IRegistryMember
{
    /// <summary>Emission starts over every <see cref="Duration"/> seconds until stopped.</summary>
    public bool Looping;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 1f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount = 10;

    /// <summary>Particles emitted per second during a cycle.</summary>
    public float RateOverTime;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 1f;

    /// <summary>Lowest speed of a new particle, in units per second; each draws its own from min to max.</summary>
    public float StartSpeedMin = 1f;

    /// <summary>Highest speed of a new particle, in units per second.</summary>
    public float StartSpeedMax = 2f;

    /// <summary>Edge length of a new particle.</summary>
    public float StartSize = 0.2f;

    /// <summary>Edge length of a particle at the end of its life.</summary>
    public float EndSize = 0.2f;

    /// <summary>Colour of a new particle.</summary>
    public Color StartColor = Color.White;

    /// <summary>Colour of a particle at the end of its life (fading out by default).</summary>
    public Color EndColor = Color.White.WithAlpha(0f);

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity;

    /// <summary>Where new particles start and which way they fly.</summary>
    public EmissionShape Shape = EmissionShape.Sphere;

    /// <summary>Radius of the sphere or of the cone's base disc.</summary>
    public float Radius;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;

    /// <summary>Plays each time the object becomes active.</summary>
    public bool PlayOnActivate;

    /// <summary>Particles stay where they were emitted when the object moves; otherwise they move with it.</summary>
    public bool WorldSpace = true;

    /// <summary>Played through the world's audio at each <see cref="Play"/>; optional.</summary>
    public AudioClip? Sound;

    /// <summary>Volume of <see cref="Sound"/>, 0 to 1.</summary>
    public float SoundVolume = 1f;

    /// <summary>Most particles alive at once; more are not emitted.</summary>
    public int MaxParticles = 100;

    // Grows on demand up to _limit: most effects keep far fewer particles alive than they allow. Rented
    // from the world's particle runner and given back when the effect is disabled, so effects that come
    // and go (one on each arrow) reuse the buffers of those before them.
    private Particle[] _particles = [];
    private int _limit;
    private int _count;
    private bool _emitting;
    private float _cycleTime;
    private float _emitDebt;

    int IRegistryMember.RegistrySlot { get; set; } = -1;

    /// <summary>True from <see cref="Play"/> until emission has ended and the last particle died.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Whether new particles are still emitted.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>The live particles, for drawing; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// Starts emitting from the start of a cycle (again, when already playing; live particles stay)
    /// and plays <see cref="Sound"/>. Does nothing while the effect is not active and enabled.
    /// </summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
            return;
        var limit = Math.Max(0, MaxParticles);
        if (limit != _limit)
        {
            // A changed limit starts over with no live particles.
            _limit = limit;
            _count = 0;
        }
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        Emit(BurstCount);
        RefreshWorldPositions();
        World.Effects.Add(this);
        if (Sound != null)
            World.Audio.PlayOneShot(Sound, SoundVolume);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops emitting and removes every live particle.</summary>
    public void Clear()
    {
        _emitting = false;
        _count = 0;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnActivate)
            Play();
    }

    protected internal override void OnDisable()
    {
        Clear();
        World.Effects.Remove(this);
        World.Effects.ReturnBuffer(_particles);
        _particles = [];
    }

    /// <summary>One frame of emission and motion; false once nothing is left to show.</summary>
    internal bool Advance(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        if (!WorldSpace)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        var toWorld = ToWorld();
        // Survivors are refreshed as they move, so the particles are walked once; a particle swapped in
        // from the end was already visited.
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Local += p.Velocity * dt;
            Refresh(ref p, in toWorld);
        }
        var survivors = _count;
        if (_emitting)
            EmitOverTime(dt);
        for (var i = survivors; i < _count; i++)
            Refresh(ref _particles[i], in toWorld);
        return IsPlaying;
    }

    /// <summary>
    /// One frame of an effect nobody draws: particles age and die and new ones are emitted (drawing the same
    /// random numbers) as in <see cref="Advance"/>, but nothing moves; false once nothing is left.
    /// </summary>
    internal bool Age(float dt)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                _particles[i] = _particles[--_count];
        }
        if (_emitting)
            EmitOverTime(dt);
        return IsPlaying;
    }

    /// <summary>Rate emission for <paramref name="dt"/> seconds, with a burst at each new cycle.</summary>
    private void EmitOverTime(float dt)
    {
        var duration = float.Max(Duration, 0.0001f);
        var elapsed = _cycleTime + dt;
        while (elapsed >= duration)
        {
            // The rest of this cycle, then a new cycle with its burst, or the end.
            _emitDebt += (duration - _cycleTime) * RateOverTime;
            Emit((int)_emitDebt);
            _emitDebt -= (int)_emitDebt;
            elapsed -= duration;
            _cycleTime = 0f;
            if (!Looping)
            {
                _emitting = false;
                return;
            }
            Emit(BurstCount);
        }
        _emitDebt += (elapsed - _cycleTime) * RateOverTime;
        _cycleTime = elapsed;
        Emit((int)_emitDebt);
        _emitDebt -= (int)_emitDebt;
    }

    private void Emit(int count)
    {
        var rotation = Transform.Rotation;
        var origin = Transform.Position;
        for (var n = 0; n < count && _count < _limit; n++)
        {
            if (_count == _particles.Length)
                Grow();
            Vector3 offset, direction;
            if (Shape == EmissionShape.Cone)
            {
                direction = ConeDirection(ConeAngle);
                var disc = RandomInDisc() * Radius;
                offset = new Vector3(disc.X, disc.Y, 0f);
            }
            else
            {
                direction = RandomDirection();
                offset = direction * (Radius * float.Cbrt(Rng.Value));
            }
            var velocity = direction * Rng.Range(StartSpeedMin, StartSpeedMax);
            ref var p = ref _particles[_count++];
            p.Age = 0f;
            p.Lifetime = float.Max(Lifetime, 0.0001f);
            if (WorldSpace)
            {
                p.Local = origin + Vector3.Transform(offset, rotation);
                p.Velocity = Shape == EmissionShape.Cone ? Vector3.Transform(velocity, rotation) : velocity;
            }
            else
            {
                p.Local = offset;
                p.Velocity = velocity;
            }
        }
    }

    /// <summary>Fills in what the backend reads: world position, size and colour by age.</summary>
    private void RefreshWorldPositions()
    {
        var toWorld = ToWorld();
        for (var i = 0; i < _count; i++)
            Refresh(ref _particles[i], in toWorld);
    }

    private Matrix4x4 ToWorld() => WorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;

    private void Refresh(ref Particle p, in Matrix4x4 toWorld)
    {
        var t = p.Age / p.Lifetime;
        p.Position = WorldSpace ? p.Local : Vector3.Transform(p.Local, toWorld);
        p.Size = StartSize + (EndSize - StartSize) * t;
        p.Color = Color.Lerp(StartColor, EndColor, t);
    }

    /// <summary>Room for more particles: first what a burst and a lifetime of steady emission need, then twice as much.</summary>
    private void Grow()
    {
        var size = _particles.Length == 0
            ? Math.Max(0, BurstCount) + (double)float.Ceiling(float.Max(0f, RateOverTime * Lifetime)) + 1
            : _particles.Length * 2.0;
        var grown = World.Effects.RentBuffer((int)Math.Clamp(size, 1, _limit));
        _particles.AsSpan(0, _count).CopyTo(grown);
        World.Effects.ReturnBuffer(_particles);
        _particles = grown;
    }

    private static Vector3 RandomDirection()
    {
        // Uniform on the sphere: a uniform height and a uniform angle around the vertical.
        var y = Rng.Range(-1f, 1f);
        var angle = Rng.Range(0f, float.Tau);
        var r = float.Sqrt(float.Max(0f, 1f - y * y));
        return new Vector3(r * float.Cos(angle), y, r * float.Sin(angle));
    }

    private static Vector3 ConeDirection(float halfAngleDegrees)
    {
        // Uniform over the cap of the unit sphere around +z within the half-angle.
        var cosMax = float.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * float.Pi / 180f);
        var z = Rng.Range(cosMax, 1f);
        var angle = Rng.Range(0f, float.Tau);
        var r = float.Sqrt(float.Max(0f, 1f - z * z));
        return new Vector3(r * float.Cos(angle), r * float.Sin(angle), z);
    }

    private static Vector2 RandomInDisc()
    {
        var r = float.Sqrt(Rng.Value);
        var angle = Rng.Range(0f, float.Tau);
        return new Vector2(r * float.Cos(angle), r * float.Sin(angle));
    }
}
