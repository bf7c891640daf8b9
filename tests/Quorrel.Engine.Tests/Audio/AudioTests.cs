/*
 * Checks how a world plays sounds and how WAV bytes become an AudioClip. The playback tests take a
 * source and the world's SilentAudioDevice from Source, advance time with TestWorld.Step in
 * sixteenths of a second, and compare the source's state with the voices the device holds. The
 * format tests need no world: Wav builds a file in memory, and AudioClip either reads it back or
 * refuses it with an exception that names the file.
 */
using System.Buffers.Binary;
using System.Text;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// A sixteenth is exact in binary, so steps add up without rounding: 8 are 0.5 s, 12 are 0.75 s
    /// and 16 are exactly one second.
    /// </summary>
    private const double Frame = 1.0 / 16.0;

    /// <summary>A clip of <paramref name="seconds"/> of 16-bit mono silence at 1000 frames per second.</summary>
    private static AudioClip Clip(float seconds) =>
        AudioClip.FromPcm("Beep", new byte[(int)(seconds * 1000) * 2], 1000, 1, 16);

    /// <summary>
    /// Returns the source not yet started, so a test can still set volume or pitch before Play. The
    /// cast needs a world whose device is the silent one and throws for any other.
    /// </summary>
    private static (AudioSource Source, SilentAudioDevice Device) Source(World world, float seconds, bool loop = false)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Clip(seconds);
        source.Loop = loop;
        return (source, (SilentAudioDevice)world.Audio.Device);
    }

    [Fact]
    public void The_master_volume_scales_every_sound_and_a_change_reaches_playing_ones()
    {
        using var t = new TestWorld();
        var (source, device) = Source(t.World, 1f, loop: true);
        // The expected volume is a sound's own times the master's: 0.5 * 0.5 = 0.25 for the source
        // and 0.8 * 0.5 = 0.4 for the one-shot.
        source.Volume = 0.5f;
        t.World.Audio.MasterVolume = 0.5f;

        source.Play();
        var effect = t.World.Audio.PlayOneShot(Clip(1f), 0.8f);
        // Two voices are playing and only the one-shot's id is at hand, so the source's voice is
        // found by elimination.
        Assert.Equal(0.25f, device.Voices.Single(v => v.Id != effect).Volume, 4);
        Assert.Equal(0.4f, device.Voices.Single(v => v.Id == effect).Volume, 4);

        t.World.Audio.MasterVolume = 0f;
        // The voice is already playing, so the new master volume is looked for after a frame has
        // run. Zero times anything is exact, hence no tolerance below.
        t.Step(1, Frame);
        Assert.Equal(0f, device.Voices.Single(v => v.Id != effect).Volume);

        // Out of range or not a number: kept within 0..1.
        t.World.Audio.MasterVolume = 3f;
        Assert.Equal(1f, t.World.Audio.MasterVolume);
        // NaN needs a case of its own: it compares false with both bounds, so a plain clamp would
        // let it through.
        t.World.Audio.MasterVolume = float.NaN;
        Assert.Equal(0f, t.World.Audio.MasterVolume);
    }

    [Fact]
    public void Playing_twice_restarts_the_clip_from_its_start()
    {
        using var t = new TestWorld();
        var (source, device) = Source(t.World, 1f);

        source.Play();
        // The second Play comes at 0.75 s, while the first run is still sounding.
        t.Step(12, Frame);
        source.Play();
        t.Step(8, Frame); // 1.25 s after the first start
        Assert.True(source.IsPlaying);
        // Two plays but one voice: the restart replaced the first voice instead of sounding over
        // it.
        Assert.Single(device.Voices);
        Assert.Equal(2, device.PlayCount);

        // Now 16 steps, exactly one second, after the second start. Reaching the clip's length
        // counts as its end.
        t.Step(8, Frame);
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Voices);
    }

    [Theory]
    [InlineData(false, 2f, 1f, false)] // a one-second clip at double speed is over after half a second
    [InlineData(false, 1f, 1f, true)]
    [InlineData(false, 0.5f, 0.5f, true)] // half a second at half speed lasts a second
    [InlineData(true, 1f, 0.5f, true)] // a loop never ends by itself
    public void A_voice_lasts_its_clip_length_over_its_pitch_unless_it_loops(bool loop, float pitch, float clipSeconds, bool playingAfterThreeQuarters)
    {
        using var t = new TestWorld();
        var (source, _) = Source(t.World, clipSeconds, loop);
        source.Pitch = pitch;
        source.Play();

        // At 0.75 s the four cases have lengths of 1 / 2 = 0.5 s, 1 / 1 = 1 s, 0.5 / 0.5 = 1 s and
        // no end, so just the first is over.
        t.Step(12, Frame);
        Assert.Equal(playingAfterThreeQuarters, source.IsPlaying);
        // Ten more seconds outlast every clip that does not loop, so what still plays is exactly
        // what loops.
        t.Step(160, Frame);
        Assert.Equal(loop, source.IsPlaying);
    }

    [Fact]
    public void Sounds_hold_while_game_time_stands_still_and_one_started_then_plays_at_once()
    {
        using var t = new TestWorld();
        var (source, device) = Source(t.World, 1f);
        source.Play();
        var effect = t.World.Audio.PlayOneShot(Clip(1f));
        t.Step(8, Frame); // half of both played

        // The two sounds already begun must now hold at 0.5 s, while the one started below runs on
        // although game time does not.
        t.World.Time.TimeScale = 0f;
        var button = t.World.Audio.PlayOneShot(Clip(0.5f));
        t.Step(32, Frame); // two seconds of pause
        Assert.True(source.IsPlaying);
        Assert.True(device.IsPlaying(effect));
        Assert.False(device.IsPlaying(button)); // started in the pause: played through and ended

        t.World.Time.TimeScale = 1f;
        // 8 + 7 frames make 15/16 s of the one-second clips. The two frames after that pass the
        // end, at 17/16 s. Had the pause counted, both would have ended long before.
        t.Step(7, Frame);
        Assert.True(source.IsPlaying);
        Assert.True(device.IsPlaying(effect));
        t.Step(2, Frame);
        Assert.False(source.IsPlaying);
        Assert.False(device.IsPlaying(effect));
    }

    [Fact]
    public void Stop_ends_the_sound_and_so_does_deactivating_the_object()
    {
        using var t = new TestWorld();
        // Looping, so the sound cannot run out and whatever ends it is the call under test.
        var (source, device) = Source(t.World, 1f, loop: true);
        source.Play();
        t.Step(4, Frame);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Voices);

        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void Play_on_activate_starts_with_the_object_and_settings_reach_the_playing_voice()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("Music");
        // Inactive before the component is added, so that the clip and PlayOnActivate are in place
        // when SetActive(true) starts the sound. Nothing may play until then.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        source.Loop = true;
        source.PlayOnActivate = true;
        var device = (SilentAudioDevice)t.World.Audio.Device;
        Assert.Empty(device.Voices);

        obj.SetActive(true);
        // Set after the voice has started. The step that follows gives the change a frame in which
        // to reach the device.
        source.Volume = 0.25f;
        t.Step(1, Frame);

        Assert.True(source.IsPlaying);
        var voice = Assert.Single(device.Voices);
        Assert.Equal(0.25f, voice.Volume);
        Assert.True(voice.Loop);
    }

    [Fact]
    public void Playing_without_a_clip_or_while_inactive_warns_and_plays_nothing()
    {
        using var t = new TestWorld();
        var (source, device) = Source(t.World, 1f);
        // Each Play below fails for one reason only: first the source has a clip but is disabled,
        // then it is enabled but has no clip. That makes two warnings.
        source.Enabled = false;
        source.Play();
        source.Clip = null;
        source.Enabled = true;
        source.Play();

        Assert.Empty(device.Voices);
        Assert.Equal(2, t.Capture.Messages(LogLevel.Warning).Count);
    }

    public static TheoryData<int, int, int> Formats => new()
    {
        { 8, 1, 8000 },
        { 8, 2, 11025 },
        { 16, 1, 22050 },
        { 16, 2, 44100 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_wav_file_written_here_reads_back_with_its_format_and_samples(int bits, int channels, int rate)
    {
        const int frames = 5;
        // Bytes are frames * channels * bits / 8: 5 for 8-bit mono and 20 for 16-bit stereo.
        var samples = new byte[frames * channels * bits / 8];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (byte)(i * 37 + 11);
        var path = Path.Combine(Path.GetTempPath(), $"presentation-{Guid.NewGuid():N}.wav");
        // The extra chunk stands before "fmt ", so the reader must step over a chunk it does not
        // use, pad byte included.
        File.WriteAllBytes(path, Wav(bits, channels, rate, samples, extraChunk: true));
        try
        {
            var clip = AudioClip.FromWavFile(path);

            Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.Name);
            Assert.Equal(rate, clip.SampleRate);
            Assert.Equal(channels, clip.Channels);
            Assert.Equal(bits, clip.BitsPerSample);
            Assert.Equal(frames, clip.FrameCount);
            Assert.Equal(samples, clip.Data.ToArray());
            Assert.Equal((float)frames / rate, clip.Length);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Samples_read_as_signed_fractions()
    {
        // One stereo frame, low byte first: 00 80 is -32768 and FF 7F is 32767. Dividing by 32768
        // gives -1 exactly but never quite +1.
        var clip = AudioClip.FromWav(Wav(16, 2, 8000, [0x00, 0x80, 0xFF, 0x7F], extraChunk: false), "Edge");
        Assert.Equal(-1f, clip.GetSample(0, 0));
        Assert.Equal(32767f / 32768f, clip.GetSample(0, 1));

        // 8-bit samples are unsigned with silence at 128: (0 - 128) / 128 = -1 and (255 - 128) /
        // 128 = 127/128.
        var eight = AudioClip.FromWav(Wav(8, 1, 8000, [0, 128, 255], extraChunk: false), "Eight");
        Assert.Equal([-1f, 0f, 127f / 128f], [eight.GetSample(0, 0), eight.GetSample(1, 0), eight.GetSample(2, 0)]);
    }

    public static TheoryData<string, byte[], Type, string> BrokenFiles
    {
        get
        {
            // 44 bytes of header and 8 of samples. Dropping the last 4 leaves a 'data' chunk that
            // promises 8 bytes and holds 4, and the first 36 end right after "fmt ".
            var good = Wav(16, 1, 8000, new byte[8], extraChunk: false);
            var cut = good[..^4];
            // A copy, because the unchanged bytes are used again in the rows below.
            var notRiff = (byte[])good.Clone();
            notRiff[0] = (byte)'X';
            return new()
            {
                { "not a WAV file", notRiff, typeof(InvalidDataException), "RIFF" },
                { "too short", "RIFF"u8.ToArray(), typeof(InvalidDataException), "RIFF" },
                { "cut short", cut, typeof(InvalidDataException), "'data' chunk" },
                { "no data", good[..36], typeof(InvalidDataException), "no 'data' chunk" },
                { "24-bit", Wav(24, 1, 8000, new byte[6], extraChunk: false), typeof(NotSupportedException), "24-bit" },
                { "float", Wav(16, 1, 8000, new byte[8], extraChunk: false, formatTag: 3), typeof(NotSupportedException), "format 3" },
                { "six channels", Wav(16, 6, 8000, new byte[12], extraChunk: false), typeof(NotSupportedException), "6 channels" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Damaged_and_unsupported_files_give_clear_errors_naming_the_file(string what, byte[] bytes, Type expected, string reason)
    {
        // Assert.Throws with a type accepts that exact type and no subclass, which keeps damaged
        // files (InvalidDataException) apart from sound ones in an unsupported format
        // (NotSupportedException).
        var error = Assert.Throws(expected, () => AudioClip.FromWav(bytes, "Hit", "Sounds/Hit.wav"));
        Assert.Contains("'Sounds/Hit.wav'", error.Message);
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    /// <summary>A WAV file: RIFF header, optionally an odd-sized chunk to skip, "fmt " and "data".</summary>
    private static byte[] Wav(int bits, int channels, int rate, byte[] samples, bool extraChunk, ushort formatTag = 1)
    {
        using var stream = new MemoryStream();
        void Bytes(ReadOnlySpan<byte> b) => stream.Write(b);
        void U16(int v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
            Bytes(b);
        }
        void U32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            Bytes(b);
        }

        Bytes("RIFF"u8);
        U32(0); // patched below
        Bytes("WAVE"u8);
        if (extraChunk)
        {
            Bytes("LIST"u8);
            // The size leaves out the pad byte, so a reader that trusts it alone would land one
            // byte before "fmt ".
            U32(3);
            Bytes(Encoding.ASCII.GetBytes("abc"));
            stream.WriteByte(0); // pad to an even size
        }
        Bytes("fmt "u8);
        U32(16);
        U16(formatTag);
        U16(channels);
        U32(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 gives 176400 and 4.
        U32(rate * channels * bits / 8);
        U16(channels * bits / 8);
        U16(bits);
        Bytes("data"u8);
        U32(samples.Length);
        Bytes(samples);
        var wav = stream.ToArray();
        // The RIFF size leaves out the tag and the size field itself, so it can be set only once
        // the whole length is known: a 52-byte file stores 44.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        return wav;
    }
}
