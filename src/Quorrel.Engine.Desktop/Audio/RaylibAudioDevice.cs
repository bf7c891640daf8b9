using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Plays clips through the sound card. Each clip becomes one sound loaded from its PCM samples the
/// first time it plays; every voice plays on an alias of it (sharing the samples), so a clip can
/// overlap itself. Looping voices start over when they reach their end. Open it only when the
/// library's audio device is ready, and dispose it before closing that device.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Most voices one clip plays at once; a further play takes over the oldest.</summary>
    private const int VoicesPerClip = 8;

    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    private readonly List<int> _held = [];
    private int _lastId;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var sounds = SoundsFor(clip);
        var id = ++_lastId;
        if (sounds == null)
            return id; // an empty or unreadable clip: a voice that has already ended

        var slot = sounds.FreeSlot();
        if (sounds.Owners[slot] != 0)
            _voices.Remove(sounds.Owners[slot]);
        sounds.Owners[slot] = id;
        var alias = sounds.Aliases[slot];
        Raylib.StopSound(alias);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, ValidPitch(pitch));
        Raylib.PlaySound(alias);
        _voices[id] = new Voice(sounds, slot, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v))
            return;
        Raylib.StopSound(v.Sound);
        v.Sounds.Owners[v.Slot] = 0;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || v.Paused || Raylib.IsSoundPlaying(v.Sound));

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
            Raylib.SetSoundPitch(v.Sound, ValidPitch(pitch));
    }

    /// <summary>Restarts looping voices that reached their end and forgets the others that did.</summary>
    public void Update(float realSeconds)
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound))
                continue;
            if (v.Loop)
                Raylib.PlaySound(v.Sound);
            else
                _ended.Add(id);
        }
        for (var i = 0; i < _ended.Count; i++)
        {
            if (_voices.Remove(_ended[i], out var v))
                v.Sounds.Owners[v.Slot] = 0;
        }
        _ended.Clear();
    }

    public void PauseAll()
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || (!v.Loop && !Raylib.IsSoundPlaying(v.Sound)))
                continue;
            Raylib.PauseSound(v.Sound);
            _held.Add(id);
        }
        for (var i = 0; i < _held.Count; i++)
            _voices[_held[i]] = _voices[_held[i]] with { Paused = true };
        _held.Clear();
    }

    public void ResumeAll()
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Paused)
                _held.Add(id);
        }
        for (var i = 0; i < _held.Count; i++)
        {
            var v = _voices[_held[i]] with { Paused = false };
            _voices[_held[i]] = v;
            Raylib.ResumeSound(v.Sound);
        }
        _held.Clear();
    }

    public void Dispose()
    {
        foreach (var sounds in _clips.Values)
            sounds?.Unload();
        _clips.Clear();
        _voices.Clear();
    }

    private static float ValidPitch(float pitch) => float.IsFinite(pitch) && pitch > 0.01f ? pitch : 0.01f;

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known))
            return known;
        var made = ClipSounds.Load(clip);
        _clips.Add(clip, made);
        return made;
    }

    private readonly record struct Voice(ClipSounds Sounds, int Slot, bool Loop, bool Paused = false)
    {
        public Sound Sound => Sounds.Aliases[Slot];
    }

    /// <summary>One clip's sound and the aliases its voices play on.</summary>
    private sealed class ClipSounds
    {
        private readonly Sound _source;
        private int _next;

        private ClipSounds(Sound source)
        {
            _source = source;
            for (var i = 0; i < VoicesPerClip; i++)
                Aliases[i] = Raylib.LoadSoundAlias(source);
        }

        public Sound[] Aliases { get; } = new Sound[VoicesPerClip];

        /// <summary>The voice id each alias plays for; 0 when free.</summary>
        public int[] Owners { get; } = new int[VoicesPerClip];

        public static ClipSounds? Load(AudioClip clip)
        {
            var data = clip.Data;
            if (clip.FrameCount == 0 || clip.SampleRate <= 0 || clip.Channels is < 1 or > 2 || clip.BitsPerSample is not (8 or 16))
            {
                Log.Warning($"The sound '{clip.Name}' has no playable samples; it stays silent.");
                return null;
            }
            // The library copies the samples into its own buffer; the wave is only the way in.
            var copy = (byte*)Raylib.MemAlloc((uint)data.Length);
            data.CopyTo(new Span<byte>(copy, data.Length));
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // the library reads this field as the frame count
                SampleRate = (uint)clip.SampleRate,
                SampleSize = (uint)clip.BitsPerSample,
                Channels = (uint)clip.Channels,
                Data = copy,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warning($"The sound '{clip.Name}' could not be loaded; it stays silent.");
                return null;
            }
            return new ClipSounds(sound);
        }

        /// <summary>A free alias, or the one after the last taken (the oldest, as they are taken in turn).</summary>
        public int FreeSlot()
        {
            for (var i = 0; i < VoicesPerClip; i++)
            {
                var slot = (_next + i) % VoicesPerClip;
                if (Owners[slot] == 0)
                {
                    _next = (slot + 1) % VoicesPerClip;
                    return slot;
                }
            }
            var oldest = _next;
            _next = (_next + 1) % VoicesPerClip;
            return oldest;
        }

        public void Unload()
        {
            for (var i = 0; i < VoicesPerClip; i++)
            {
                Raylib.StopSound(Aliases[i]);
                Raylib.UnloadSoundAlias(Aliases[i]);
            }
            Raylib.UnloadSound(_source);
        }
    }
}
