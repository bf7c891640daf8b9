namespace Quorrel.Engine.Audio;

/// <summary>One voice of the <see cref="SilentAudioDevice"/>.</summary>
public readonly record struct SilentVoice(int Id, AudioClip Clip, float Volume, float Pitch, bool Loop, float Elapsed, bool Paused = false);

/// <summary>
/// The device of headless runs and machines without a sound card: plays nothing, but keeps track
/// of what would play, so <see cref="AudioSource.IsPlaying"/> means the same as with sound. A voice
/// ends once clip length ÷ pitch seconds of real time (as passed to <see cref="Update"/>) went by
/// while it was not held, unless it loops.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentVoice> _voices = [];
    private int _lastId;

    /// <summary>The voices playing now, oldest first.</summary>
    public IReadOnlyList<SilentVoice> Voices => _voices;

    /// <summary>Number of voices started since the device was made.</summary>
    public int PlayCount => _lastId;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _voices.Add(new SilentVoice(++_lastId, clip, volume, pitch, loop, 0f));
        return _lastId;
    }

    public void Stop(int voice)
    {
        var i = Find(voice);
        if (i >= 0)
            _voices.RemoveAt(i);
    }

    public bool IsPlaying(int voice) => Find(voice) >= 0;

    public void SetVolume(int voice, float volume)
    {
        var i = Find(voice);
        if (i >= 0)
            _voices[i] = _voices[i] with { Volume = volume };
    }

    public void SetPitch(int voice, float pitch)
    {
        var i = Find(voice);
        if (i >= 0)
            _voices[i] = _voices[i] with { Pitch = pitch };
    }

    public void Update(float realSeconds)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused)
                continue;
            var elapsed = v.Elapsed + realSeconds * float.Max(0f, v.Pitch);
            if (!v.Loop && elapsed >= v.Clip.Length)
                _voices.RemoveAt(i);
            else
                _voices[i] = v with { Elapsed = v.Loop && v.Clip.Length > 0f ? elapsed % v.Clip.Length : elapsed };
        }
    }

    public void PauseAll() => SetPaused(true);

    public void ResumeAll() => SetPaused(false);

    public void Dispose() => _voices.Clear();

    private void SetPaused(bool paused)
    {
        for (var i = 0; i < _voices.Count; i++)
            _voices[i] = _voices[i] with { Paused = paused };
    }

    private int Find(int voice)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voice)
                return i;
        }
        return -1;
    }
}
