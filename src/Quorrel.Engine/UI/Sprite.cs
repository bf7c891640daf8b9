using System.Buffers.Binary;
using Quorrel.Engine.Content;

namespace Quorrel.Engine.UI;

/// <summary>A picture file under <c>Resources/</c>, with its size in pixels.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Width of the picture in pixels.</summary>
    public int Width;

    /// <summary>Height of the picture in pixels.</summary>
    public int Height;

    /// <summary>A picture's size, read from the header of its PNG file.</summary>
    /// <exception cref="InvalidDataException">The file does not start as a PNG file does.</exception>
    internal static Sprite FromPngFile(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (var stream = File.OpenRead(path))
            stream.ReadExactly(header);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header[12..16].SequenceEqual("IHDR"u8))
            throw new InvalidDataException("The file does not start with a PNG signature and header.");
        return new Sprite { Width = BinaryPrimitives.ReadInt32BigEndian(header[16..]), Height = BinaryPrimitives.ReadInt32BigEndian(header[20..]) };
    }
}
