using Quorrel.Engine.Content;

namespace Quorrel.Engine.Audio;

/// <summary>
/// A sound: PCM samples with their format, read from a WAV file under <c>Resources/</c> or made in
/// code. Samples are interleaved frames (one sample per channel), little-endian; 8-bit samples are
/// unsigned, 16-bit ones signed, as in WAV files.
/// </summary>
public sealed class AudioClip : Asset
{
    private byte[] _data = [];

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; private set; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; private set; }

    /// <summary>8 or 16.</summary>
    public int BitsPerSample { get; private set; }

    /// <summary>The raw PCM frames.</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <summary>Number of frames (samples per channel).</summary>
    public int FrameCount => Channels == 0 ? 0 : _data.Length / (Channels * BitsPerSample / 8);

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => SampleRate == 0 ? 0f : (float)FrameCount / SampleRate;

    /// <summary>The sample of <paramref name="channel"/> in <paramref name="frame"/>, from −1 to 1.</summary>
    public float GetSample(int frame, int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(frame, FrameCount);
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, Channels);
        var index = frame * Channels + channel;
        if (BitsPerSample == 8)
            return (_data[index] - 128) / 128f;
        return (short)(_data[index * 2] | (_data[index * 2 + 1] << 8)) / 32768f;
    }

    /// <summary>A clip from PCM frames in the layout described on the class.</summary>
    public static AudioClip FromPcm(string name, ReadOnlySpan<byte> data, int sampleRate, int channels, int bitsPerSample)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips are mono or stereo.");
        if (bitsPerSample is not (8 or 16))
            throw new ArgumentOutOfRangeException(nameof(bitsPerSample), bitsPerSample, "Clips have 8 or 16 bits per sample.");
        var frameBytes = channels * bitsPerSample / 8;
        return new AudioClip
        {
            Name = name,
            SampleRate = sampleRate,
            Channels = channels,
            BitsPerSample = bitsPerSample,
            _data = data[..(data.Length - data.Length % frameBytes)].ToArray(),
        };
    }

    /// <summary>Reads a WAV file (PCM, 8 or 16 bits, mono or stereo, any rate); the asset loader calls this for <c>.wav</c> resources.</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file or is damaged.</exception>
    /// <exception cref="NotSupportedException">The file holds a format other than 8/16-bit mono/stereo PCM.</exception>
    public static AudioClip FromWavFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return FromWav(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Reads WAV bytes; <paramref name="source"/> names them in errors (a file path, for example).</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name, string? source = null)
    {
        var format = WavReader.Read(wav, source ?? name, out var data);
        return FromPcm(name, data, format.SampleRate, format.Channels, format.BitsPerSample);
    }
}
