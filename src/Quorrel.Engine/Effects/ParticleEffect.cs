namespace Quorrel.Engine;

/// <summary>A burst or a stream of particles, simulated by the engine and drawn by the backend.</summary>
public sealed class ParticleEffect : Behaviour
{
    public void Play() => throw new NotImplementedException();

    public void Stop() => throw new NotImplementedException();

    public bool IsPlaying => throw new NotImplementedException();
}
