using System.Buffers.Binary;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>A temporary <c>Resources/</c> folder with files written by the test, and a world that reads it.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture(params (string File, string Json)[] files)
    {
        ContentTypes.Register(typeof(ContentFixture).Assembly);
        Root = Path.Combine(Path.GetTempPath(), "quorrel-content-" + Guid.NewGuid().ToString("N"));
        Resources = Path.Combine(Root, "Resources");
        Directory.CreateDirectory(Resources);
        foreach (var (file, json) in files)
            Write(file, json);
        Test = new TestWorld(new WorldOptions { ResourceRoot = Root });
    }

    public string Root { get; }

    public string Resources { get; }

    /// <summary>The world reading this folder (current on this thread).</summary>
    public TestWorld Test { get; }

    public World World => Test.World;

    /// <summary>Writes a file under <c>Resources/</c>; JSON may use single quotes for readability.</summary>
    public void Write(string file, string text)
    {
        var path = Path.Combine(Resources, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, file.EndsWith(".json", StringComparison.Ordinal) ? text.Replace('\'', '"') : text);
    }

    public void WriteBytes(string file, byte[] bytes)
    {
        var path = Path.Combine(Resources, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Lines the world logged at info level (the probes below log their callbacks).</summary>
    public List<string> Journal => Test.Capture.Messages(LogLevel.Info);

    /// <summary>The start of a PNG file: signature and header chunk (all the loader reads).</summary>
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        byte[] start = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        start.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    public static byte[] SilentWav(int frames)
    {
        var data = frames * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 44100);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 88200);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        return bytes;
    }

    public void Dispose()
    {
        Test.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
