namespace Quorrel.Engine;

/// <summary>A sound file (WAV) under <c>Resources/</c>.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>Reads a WAV file (PCM); the asset loader calls this for <c>.wav</c> resources.</summary>
    public static AudioClip FromWavFile(string path) => throw new NotImplementedException(path);
}

/// <summary>Plays one clip at a time.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;

    public bool Loop;

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnActivate;

    public float Volume = 1f;

    public float Pitch = 1f;

    /// <summary>Plays the clip from its start (a playing clip starts over).</summary>
    public void Play() => throw new NotImplementedException();

    public void Stop() => throw new NotImplementedException();

    public bool IsPlaying => throw new NotImplementedException();
}
