/*
 * Decodes a PNG file into memory so that tests can look at single pixels. Read walks the file's
 * chunks, gathers the compressed image data, inflates it and passes the raw rows to Unfilter,
 * which restores the bytes row by row and returns the array that the private constructor keeps.
 * That array is not changed afterwards; At reads one pixel from it, and AtScreen and
 * DistinctColours go through At. Alpha is stored but not handed out.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorrel.Game.Tests;

/// <summary>
/// A picture read from a PNG file: 8-bit RGB or RGBA, not interlaced (what the window's screenshots
/// are). Pixels are addressed from the top-left, as in the file.
/// </summary>
internal sealed class WindowPng
{
    private static readonly byte[] _signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, rows from top to bottom with no padding
    /// between them.
    /// </summary>
    private readonly byte[] _rgba;

    private WindowPng(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        // In a picture 10 pixels wide, (3, 2) starts at byte (2 * 10 + 3) * 4 = 92. The caller
        // keeps x below Width, since a larger x would land in a later row.
        var i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>The colour at a screen point of the game (pixels, origin bottom-left).</summary>
    public (byte R, byte G, byte B) AtScreen(float x, float y) =>
        At(Math.Clamp((int)x, 0, Width - 1), Math.Clamp(Height - 1 - (int)y, 0, Height - 1));

    /// <summary>How many different colours the picture holds, counting at most <paramref name="enough"/>.</summary>
    public int DistinctColours(int enough = 1000)
    {
        var seen = new HashSet<int>();
        // Both loops test the limit, so the scan ends at the very pixel that brings the count up
        // to it.
        for (var y = 0; y < Height && seen.Count < enough; y++)
        {
            for (var x = 0; x < Width && seen.Count < enough; x++)
            {
                var (r, g, b) = At(x, y);
                seen.Add((r << 16) | (g << 8) | b);
            }
        }
        return seen.Count;
    }

    public static WindowPng Read(string path)
    {
        var file = File.ReadAllBytes(path);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(_signature))
            throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        // A chunk is a four-byte length, a four-byte type, the data and a four-byte checksum. The
        // loop goes on only while a length and a type still fit.
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var (depth, colour, interlace) = (data[8], data[9], data[12]);
                if (depth != 8 || (colour != 2 && colour != 6) || interlace != 0)
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA without interlacing is read (depth {depth}, colour type {colour}).");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so their data is
                // joined in file order before anything is inflated.
                packed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The 12 covers length, type and checksum: a 13-byte header chunk at 8 puts the next
            // chunk at 8 + 12 + 13 = 33.
            at += 12 + length;
        }
        if (channels == 0)
            throw new InvalidDataException($"{path} has no header chunk.");

        // The writes left the position at the end, where the decompressor would find nothing to
        // read.
        packed.Position = 0;
        using var inflate = new ZLibStream(packed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has one filter byte in front of its pixels: 2 x 2 RGB needs (6 + 1) * 2 = 14
        // bytes.
        var rows = new byte[(stride + 1) * height];
        inflate.ReadExactly(rows);
        return new WindowPng(width, height, Unfilter(rows, width, height, channels));
    }

    /// <summary>Undoes the per-row filters and widens the pixels to RGBA.</summary>
    private static byte[] Unfilter(byte[] rows, int width, int height, int channels)
    {
        var stride = width * channels;
        // Starts as zeros, which is what the filters take as the row above the first one.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = rows[y * (stride + 1)];
            Array.Copy(rows, y * (stride + 1) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left. It is already restored, because
                // current is overwritten in place from left to right.
                int left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low eight bits, as the filters count modulo 256: 200 + 100
                // gives 44.
                current[i] = (byte)(current[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter} in row {y}."),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[x * channels + 1];
                rgba[o + 2] = current[x * channels + 2];
                rgba[o + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, preferring a, then b, on a tie. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
