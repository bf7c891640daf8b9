using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Quorrel.Engine.Content;

/// <summary>
/// Checked template and scene trees kept on disk, so that a new process that loads an unchanged file reads
/// its tree instead of checking the file again, in the folder a world names (<c>WorldOptions.ContentCacheFolder</c>). Each file has one
/// entry, found by its path under <c>Resources/</c>; the entry is used only when it was written for the same
/// path, the same bytes (hash and length) and the same build of the registered code, and its own bytes are
/// whole (a hash of them) and read back as a sound tree. Anything else, a damaged, cut short or forged
/// entry among them, is passed over: the file is checked again and its entry written anew. A full check of
/// the content (<see cref="ContentValidator.ValidateAll"/>) neither reads nor writes entries.
/// </summary>
internal static class ContentCache
{
    private static readonly byte[] _magic = "QTREES\r\n"u8.ToArray();

    /// <summary>The entry of <paramref name="file"/> if it was written for its bytes (<paramref name="hash"/>, <paramref name="length"/>) and this code; null otherwise.</summary>
    public static PreparedTrees.Entry? Read(string folder, string file, UInt128 hash, int length)
    {
        var path = EntryPath(folder, file);
        if (!File.Exists(path))
            return null;
        try
        {
            var data = File.ReadAllBytes(path);
            using var reader = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            if (!reader.ReadBytes(_magic.Length).AsSpan().SequenceEqual(_magic) || reader.ReadInt32() != TreeCodec.Format
                || ReadHash(reader) != ContentTypes.BuildStamp || reader.ReadString() != file || ReadHash(reader) != hash || reader.ReadInt32() != length)
                return null;
            var typeName = reader.ReadString();
            var (size, sum) = (reader.ReadInt32(), ReadHash(reader));
            var payload = data.AsMemory((int)reader.BaseStream.Position);
            if (size != payload.Length || XxHash128.HashToUInt128(payload.Span) != sum)
                return null;
            if (ContentTypes.Resolve(typeName, typeof(Asset), out _) is not { } type || !typeof(TreeAsset).IsAssignableFrom(type.Type))
                return null;
            var tree = TreeCodec.Read(payload, file);
            return new PreparedTrees.Entry(type.Type, tree, ContentTypes.Version, PreparedTrees.StampOf(hash, tree.Includes), FromDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Keeps the checked tree of <paramref name="file"/> in <paramref name="folder"/> (made as needed), replacing its entry whole or not at all; a cache that cannot be written is passed over.</summary>
    public static void Write(string folder, string file, UInt128 hash, int length, PreparedTrees.Entry entry)
    {
        var path = EntryPath(folder, file);
        var payload = new MemoryStream();
        using (var writer = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            try
            {
                TreeCodec.Write(writer, entry.Tree);
            }
            catch (NotSupportedException)
            {
                return; // a value the layout does not know: this file is checked at each start
            }
        }
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new BinaryWriter(stream, Encoding.UTF8))
            {
                writer.Write(_magic);
                writer.Write(TreeCodec.Format);
                TreeCodec.WriteHash(writer, ContentTypes.BuildStamp);
                writer.Write(file);
                TreeCodec.WriteHash(writer, hash);
                writer.Write(length);
                writer.Write(ContentTypes.FullName(entry.Type));
                writer.Write((int)payload.Length);
                TreeCodec.WriteHash(writer, XxHash128.HashToUInt128(payload.GetBuffer().AsSpan(0, (int)payload.Length)));
                writer.Write(payload.GetBuffer(), 0, (int)payload.Length);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    private static UInt128 ReadHash(BinaryReader reader) =>
        reader.ReadBytes(16) is { Length: 16 } bytes ? BinaryPrimitives.ReadUInt128BigEndian(bytes) : throw new EndOfStreamException();

    // One entry per file: a file saved again replaces its entry, so the folder does not grow with edits.
    private static string EntryPath(string folder, string file) => Path.Combine(folder, $"{XxHash128.HashToUInt128(Encoding.UTF8.GetBytes(file)):x32}.tree");
}
