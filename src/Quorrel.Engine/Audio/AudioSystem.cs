using Quorrel.Engine.Core;

namespace Quorrel.Engine.Audio;

/// <summary>
/// Sound output, implemented by the desktop backend over the sound card and by
/// <see cref="SilentAudioDevice"/> elsewhere. A voice is one playing clip, named by a positive id
/// that is never reused; ids of voices that ended are harmless to pass. Called on the main thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts playing <paramref name="clip"/> from its start and returns the new voice's id.</summary>
    /// <param name="volume">0 (silent) to 1 (as recorded).</param>
    /// <param name="pitch">Playback rate, greater than 0; 2 plays twice as fast and an octave higher.</param>
    /// <param name="loop">Start over at the end until stopped.</param>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Stops a voice at once.</summary>
    void Stop(int voice);

    /// <summary>Whether the voice still plays (false once it reached its end or was stopped).</summary>
    bool IsPlaying(int voice);

    /// <summary>Changes the volume of a playing voice.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Changes the pitch of a playing voice.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Called once per frame with the real seconds since the last call, to let voices run on and end.</summary>
    void Update(float realSeconds);

    /// <summary>Holds every voice playing now where it is; voices started later play as usual. A held voice still counts as playing.</summary>
    void PauseAll();

    /// <summary>Lets the voices held by <see cref="PauseAll"/> go on from where they stopped.</summary>
    void ResumeAll();
}

/// <summary>
/// The world's audio: the device sounds play on, the audio sources that play, and sounds started
/// without a source. Sounds follow game time: when the time scale falls to 0 (the game is paused)
/// every sound playing then is held, and when time runs again they go on. A sound started while
/// time stands still (a button on the pause screen) plays at once.
/// </summary>
public sealed class AudioSystem : WorldSystem, IDisposable
{
    private readonly World _world;
    private readonly bool _ownsDevice;
    private readonly ComponentRegistry<AudioSource> _playing = new();
    private bool _paused;

    internal AudioSystem(World world, IAudioDevice? device)
    {
        _world = world;
        _ownsDevice = device == null;
        Device = device ?? new SilentAudioDevice();
    }

    /// <summary>The device sounds play on: the one given in the world's options, or a silent one.</summary>
    public IAudioDevice Device { get; }

    /// <summary>
    /// 0 (silent) to 1: multiplies the volume of every sound. A change reaches playing sources at the end of the frame.
    /// </summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float _masterVolume = 1f;

    /// <summary>Plays <paramref name="clip"/> once, without a source (effects' sounds); returns the voice id.</summary>
    public int PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        FollowTimeScale();
        return Device.Play(clip, Math.Clamp(volume, 0f, 1f) * _masterVolume, 1f, loop: false);
    }

    internal void Track(AudioSource source) => _playing.Add(source);

    internal void Untrack(AudioSource source) => _playing.Remove(source);

    /// <summary>Holds or frees the sounds when game time stops or runs again, lets the device run on, passes volume and pitch changes to playing voices, and forgets voices that ended.</summary>
    protected internal override void Advance()
    {
        FollowTimeScale();
        Device.Update(_world.Time.UnscaledDeltaTime);
        var count = _playing.SlotCount;
        for (var i = 0; i < count; i++)
            _playing[i]?.Refresh();
        _playing.Compact();
    }

    /// <summary>
    /// Holds the playing sounds when the time scale has fallen to 0 and frees them when it is above 0
    /// again. Run before a sound starts too, so one started just after the pause is not held with the others.
    /// </summary>
    internal void FollowTimeScale()
    {
        var paused = _world.Time.TimeScale == 0f;
        if (paused == _paused)
            return;
        _paused = paused;
        if (paused)
            Device.PauseAll();
        else
            Device.ResumeAll();
    }

    protected internal override void WorldDisposed() => Dispose();

    /// <summary>Disposes the device when the world made it; a device passed in belongs to its host.</summary>
    public void Dispose()
    {
        if (_ownsDevice)
            Device.Dispose();
    }
}
