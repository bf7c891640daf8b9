using Quorrel.Engine.Content;
using Quorrel.Engine.Audio;


namespace Quorrel.Core.Sounds;

/// <summary>A sound description, kept in "Sounds/SoundDatas/".</summary>
public class SoundData : Asset
{
    /// <summary>The sound's name (matched case-sensitively against <see cref="Enum_Sounds"/>); also its object's name.</summary>
    public string audioName = "";

    public AudioClip? audioClip;

    /// <summary>Authoring only.</summary>
    public AudioSource? audioSource;

    public bool isLoop;

    public bool playOnAwake;

    public float volume = 1f;

    public float pitch = 1f;

    /// <summary>Authoring only.</summary>
    public bool inWindowEditor;
}
