using Quorrel.Engine.Content;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Helpers;

namespace Quorrel.Core.Sounds;

/// <summary>
/// Plays and stops named sounds. Each description in "Sounds/SoundDatas/" gets an object of its
/// own under the player with one audio source, so a sound never overlaps itself. A name without
/// a description is ignored.
/// </summary>
public class SoundBrain : Singleton<SoundBrain>
{
    private const string Folder = "Sounds/SoundDatas/";

    /// <summary>The project folder of the sound descriptions; nothing at run time reads it.</summary>
    public static readonly string BasePath = "Assets/Resources/" + Folder;

    /// <summary>One holder per loaded description, in load order.</summary>
    public List<SoundsHolder> soundClasses = [];

    /// <summary>Gives every description an object with a configured audio source; called once by the director at start-up.</summary>
    public void InitializeBrain()
    {
        var descriptions = Assets.LoadAll<SoundData>(Folder);
        for (var i = 0; i < descriptions.Count; i++)
        {
            var data = descriptions[i];
            var obj = new SceneObject(World, data.audioName);
            obj.Transform.SetParent(Transform, keepWorldPose: true);
            soundClasses.Add(new SoundsHolder(obj.AddComponent<AudioSource>(), data));
        }
    }

    /// <summary>Plays the named sound from its start (a playing sound starts over).</summary>
    public void PlaySound(Enum_Sounds soundName) => FindSound(soundName)?.audioSource.Play();

    public void StopSound(Enum_Sounds soundName) => FindSound(soundName)?.audioSource.Stop();

    public void StopAllSound()
    {
        for (var i = 0; i < soundClasses.Count; i++)
            soundClasses[i].audioSource.Stop();
    }

    /// <summary>The first holder whose name equals the value's name (its digits for a value without a member).</summary>
    private SoundsHolder? FindSound(Enum_Sounds targetSound)
    {
        var name = targetSound.ToString();
        for (var i = 0; i < soundClasses.Count; i++)
        {
            if (string.Equals(soundClasses[i].data.audioName, name, StringComparison.Ordinal))
                return soundClasses[i];
        }
        return null;
    }

    /// <summary>One description with the audio source made for it.</summary>
    public sealed class SoundsHolder
    {
        public AudioSource audioSource;

        public SoundData data;

        /// <summary>Stores both and configures the source from the description.</summary>
        public SoundsHolder(AudioSource audioSource, SoundData data)
        {
            this.audioSource = audioSource;
            this.data = data;
            audioSource.Clip = data.audioClip;
            audioSource.Loop = data.isLoop;
            audioSource.PlayOnActivate = data.playOnAwake;
            audioSource.Volume = data.volume;
            audioSource.Pitch = data.pitch;
        }
    }
}
