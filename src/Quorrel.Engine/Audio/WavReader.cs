/*
 * Turns the bytes of a WAV file into a sample format and a span of raw PCM, which
 * AudioClip.FromWav passes on to FromPcm. Read checks the 12-byte header, then walks the chunks in
 * file order, handing the format chunk to ReadFormat and returning at the first data chunk. The
 * format must therefore come before the data. Damaged input ends in InvalidDataException, and a
 * well-formed but unsupported format in NotSupportedException.
 */
using System.Buffers.Binary;

namespace Quorrel.Engine.Audio;

/// <summary>The format of PCM samples.</summary>
internal readonly record struct PcmFormat(int SampleRate, int Channels, int BitsPerSample);

/// <summary>
/// Reads the RIFF/WAVE container: the "fmt " chunk (plain or extensible PCM) and the "data" chunk;
/// other chunks are skipped. Errors name the source and say what is wrong.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static PcmFormat Read(ReadOnlySpan<byte> wav, string source, out ReadOnlySpan<byte> data)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{source}' is not a WAV file: it does not start with a RIFF/WAVE header.");

        PcmFormat? format = null;
        var position = 12;
        // A chunk header takes 8 bytes, so a tail of 1 to 7 bytes ends the walk without an error.
        while (position + 8 <= wav.Length)
        {
            var id = wav.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(position + 4, 4));
            var body = position + 8;
            // Compared as unsigned before the cast below: a size of 0xFFFFFFFF would become -1 as
            // an int. The loop condition keeps body within the span, so the subtraction cannot go
            // negative.
            if (size > (uint)(wav.Length - body))
                throw new InvalidDataException($"'{source}' is damaged: the '{Text(id)}' chunk says {size} bytes but only {wav.Length - body} remain.");
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(chunk, source);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format == null)
                    throw new InvalidDataException($"'{source}' is damaged: its sample data comes before the 'fmt ' chunk.");
                // A slice of the caller's bytes, not a copy, so it is valid only as long as they
                // are; FromPcm makes the copy and drops an incomplete last frame.
                data = chunk;
                return format.Value;
            }
            // A 5-byte chunk moves on by 6. When the pad byte is missing at the end of the file,
            // position lands one past the end and the loop stops.
            position = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        throw new InvalidDataException(format == null
            ? $"'{source}' is damaged: it has no 'fmt ' chunk."
            : $"'{source}' is damaged: it has no 'data' chunk.");
    }

    private static PcmFormat ReadFormat(ReadOnlySpan<byte> chunk, string source)
    {
        if (chunk.Length < 16)
            throw new InvalidDataException($"'{source}' is damaged: its 'fmt ' chunk is {chunk.Length} bytes, less than 16.");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            // The sub-format tag occupies bytes 24 and 25, hence at least 26.
            if (chunk.Length < 26)
                throw new InvalidDataException($"'{source}' is damaged: its extensible 'fmt ' chunk is too short.");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]); // first two bytes of the sub-format
        }
        if (tag != FormatPcm)
            throw new NotSupportedException($"'{source}' uses WAV format {tag}; only PCM (format 1) is supported.");
        if (channels is not (1 or 2))
            throw new NotSupportedException($"'{source}' has {channels} channels; only mono and stereo are supported.");
        if (bits is not (8 or 16))
            throw new NotSupportedException($"'{source}' has {bits}-bit samples; only 8 and 16 bits are supported.");
        if (rate == 0 || rate > int.MaxValue)
            throw new InvalidDataException($"'{source}' is damaged: its sample rate is {rate}.");
        // For 16-bit stereo this must be 2 * 16 / 8 = 4. AudioClip derives its frame size from the
        // same formula, so any other spacing would be misread.
        if (blockAlign != channels * bits / 8)
            throw new InvalidDataException($"'{source}' is damaged: its frame size is {blockAlign} bytes, but {channels} channels of {bits} bits need {channels * bits / 8}.");
        return new PcmFormat((int)rate, channels, bits);
    }

    private static string Text(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[id.Length];
        // Damaged ids may hold any byte; those outside printable ASCII become '?' to keep the
        // error message readable.
        for (var i = 0; i < id.Length; i++)
            chars[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(chars);
    }
}
