using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Audio;

/// <summary>
/// Plays one clip at a time on the world's audio device. Changes of <see cref="Volume"/> and
/// <see cref="Pitch"/> reach a playing clip at the end of the frame. Deactivating, disabling or
/// destroying the source stops its sound.
/// </summary>
public sealed class AudioSource : Behaviour, IRegistryMember
{
    /// <summary>The clip <see cref="Play"/> starts; changing it leaves a clip already playing alone.</summary>
    public AudioClip? Clip;

    /// <summary>Whether the clip starts over at its end; read when <see cref="Play"/> starts it.</summary>
    public bool Loop;

    /// <summary>Starts playing each time the object becomes active (and the source enabled).</summary>
    public bool PlayOnActivate;

    /// <summary>0 (silent) to 1, times the world's <see cref="AudioSystem.MasterVolume"/>.</summary>
    public float Volume = 1f;

    /// <summary>Playback rate; 1 is as recorded.</summary>
    public float Pitch = 1f;

    private int _voice;
    private float _sentVolume;
    private float _sentPitch;

    int IRegistryMember.RegistrySlot { get; set; } = -1;

    /// <summary>True while the clip plays: until it ends (never, when looping) or is stopped.</summary>
    public bool IsPlaying => _voice != 0 && this.IsAlive() && World.Audio.Device.IsPlaying(_voice);

    /// <summary>
    /// Plays the clip from its start; a clip that is playing starts over. Does nothing, with a
    /// warning, without a clip or while the source is not active and enabled.
    /// </summary>
    public void Play()
    {
        if (Clip == null)
        {
            Log.Warning($"AudioSource on '{SceneObject.Name}' has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{SceneObject.Name}' cannot play '{Clip.Name}': it is not active and enabled.");
            return;
        }
        Stop();
        World.Audio.FollowTimeScale();
        _sentVolume = SafeVolume;
        _sentPitch = SafePitch;
        _voice = World.Audio.Device.Play(Clip, _sentVolume, _sentPitch, Loop);
        World.Audio.Track(this);
    }

    /// <summary>Stops the clip; nothing happens when it is not playing.</summary>
    public void Stop()
    {
        if (_voice == 0)
            return;
        World.Audio.Device.Stop(_voice);
        _voice = 0;
        World.Audio.Untrack(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnActivate)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Once per frame while playing: passes on changed settings, and lets go of a voice that ended.</summary>
    internal void Refresh()
    {
        var device = World.Audio.Device;
        if (!device.IsPlaying(_voice))
        {
            _voice = 0;
            World.Audio.Untrack(this);
            return;
        }
        if (SafeVolume != _sentVolume)
            device.SetVolume(_voice, _sentVolume = SafeVolume);
        if (SafePitch != _sentPitch)
            device.SetPitch(_voice, _sentPitch = SafePitch);
    }

    private float SafeVolume => Math.Clamp(Volume, 0f, 1f) * World.Audio.MasterVolume;

    // A rate of 0 or less would never end; keep it just above.
    private float SafePitch => float.Max(0.01f, Pitch);
}
