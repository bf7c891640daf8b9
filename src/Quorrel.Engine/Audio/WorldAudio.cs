using Quorrel.Engine.Core;

namespace Quorrel.Engine.Audio;

/// <summary>A world's sound, as members of the world and of its options.</summary>
public static class WorldAudio
{
    extension(World world)
    {
        /// <summary>The sound device and the playing audio sources.</summary>
        public AudioSystem Audio => world.Get<AudioSystem>();
    }

    extension(WorldOptions options)
    {
        /// <summary>The sound output; the silent device when null.</summary>
        public IAudioDevice? AudioDevice
        {
            get => options.Given<IAudioDevice>();
            set => options.Give(value);
        }
    }
}
