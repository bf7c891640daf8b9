namespace Quorrel.Engine;

/// <summary>Sound output. The desktop backend plays through the sound card; the silent device only tracks.</summary>
public interface IAudioDevice : IDisposable
{
}

/// <summary>The world's audio sources and the device they play on.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly World _world;

    internal AudioSystem(World world, IAudioDevice? device)
    {
        _world = world;
        Device = device;
    }

    public IAudioDevice? Device { get; }

    internal void Advance()
    {
        _ = _world;
    }

    public void Dispose()
    {
    }
}
