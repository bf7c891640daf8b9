using System.Buffers;
using System.Buffers.Binary;
using System.Text.Json;

namespace Quorrel.Engine;

/// <summary>
/// The assets a world loaded from <c>&lt;ResourceRoot&gt;/Resources/</c>, cached by name. A name is the
/// path under <c>Resources/</c> without extension ("Level Settings", "PoolObject/Datas/Bullet"); the
/// file is <c>NAME.json</c> (any registered asset class, named by its <c>"$type"</c>), <c>NAME.wav</c>
/// (an <see cref="AudioClip"/>) or <c>NAME.png</c> (a <see cref="Sprite"/>), looked for in that order.
/// Broken content throws one <see cref="ContentException"/> naming the file and JSON path.
/// </summary>
public sealed class AssetDatabase
{
    private static readonly string[] _extensions = [".json", ".wav", ".png"];

    private readonly Dictionary<string, Asset> _cache = new(StringComparer.Ordinal);
    private string? _realFolder;

    internal AssetDatabase(World world, string? resourceRoot)
    {
        World = world;
        ResourceRoot = resourceRoot ?? AppContext.BaseDirectory;
        ResourceFolder = Path.Combine(ResourceRoot, "Resources");
    }

    /// <summary>The folder that holds <c>Resources/</c>.</summary>
    public string ResourceRoot { get; }

    /// <summary>The <c>Resources/</c> folder itself.</summary>
    public string ResourceFolder { get; }

    /// <summary>The world these assets belong to.</summary>
    internal World World { get; }

    private string RealFolder => _realFolder ??= ResourcePaths.RealPath(ResourceFolder);

    /// <summary>
    /// The asset named <paramref name="name"/>, loaded on first use and cached for this world; null when
    /// no file has that name or the asset is not a <typeparamref name="T"/>.
    /// </summary>
    /// <exception cref="ContentException">The file is broken, or the name leaves <c>Resources/</c>.</exception>
    public T? Load<T>(string name) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(name);
        return Find(name, null) as T;
    }

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> directly in <paramref name="folder"/> ("" is
    /// <c>Resources/</c> itself; a trailing slash is allowed), ordered by name (ordinal); empty when the
    /// folder does not exist.
    /// </summary>
    /// <exception cref="ContentException">A file is broken, or the folder leaves <c>Resources/</c>.</exception>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (ResourcePaths.Problem(folder, folder: true) is { } problem)
            throw new ContentException(folder, "", problem);
        var prefix = folder.TrimEnd('/');
        var directory = prefix.Length == 0 ? ResourceFolder : Path.Combine(ResourceFolder, prefix);
        if (!Directory.Exists(directory))
            return [];
        if (prefix.Length > 0 && !ResourcePaths.StaysInside(RealFolder, prefix))
            throw new ContentException(prefix, "", "leads out of Resources/ through a symbolic link");

        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(directory))
        {
            if (CanHold(Path.GetExtension(file), typeof(T)))
                names.Add(Path.GetFileNameWithoutExtension(file));
        }
        var result = new List<T>(names.Count);
        foreach (var name in names)
        {
            if (Find(prefix.Length == 0 ? name : prefix + "/" + name, null) is T asset)
                result.Add(asset);
        }
        return result;
    }

    /// <summary>Marks every asset this world loaded as gone (<c>IsAlive() == false</c>) and empties the cache.</summary>
    internal void UnloadAll()
    {
        foreach (var asset in _cache.Values)
            asset.Unloaded = true;
        _cache.Clear();
    }

    /// <summary>The asset a content file refers to; a content error at <paramref name="at"/> when it is missing or of another class.</summary>
    internal Asset LoadReferenced(string name, Type type, JsonPath at)
    {
        var asset = Find(name, at)
            ?? throw new ContentException(at, $"missing asset '{name}' (no {name}.json, .wav or .png in Resources/)");
        if (!type.IsInstanceOfType(asset))
            throw new ContentException(at, $"asset '{name}' is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    /// <summary>A template to copy into another; a content error when it is missing or (directly or not) contains itself.</summary>
    internal Template LoadTemplateToInclude(string name, JsonPath at)
    {
        var template = (Template)LoadReferenced(name, typeof(Template), at);
        return template.Plan != null ? template : throw new ContentException(at, $"template '{name}' contains itself");
    }

    /// <summary>The scene file <c>Scenes/NAME.json</c>, or null when there is none.</summary>
    internal Scene? FindScene(string name) => Find("Scenes/" + name, null) as Scene;

    /// <summary>The cached or newly loaded asset named <paramref name="name"/>, or null when no file has that name.</summary>
    /// <param name="at">Where the name was written, for errors in the name itself; null when it came from code.</param>
    internal Asset? Find(string name, JsonPath? at)
    {
        if (_cache.TryGetValue(name, out var cached))
            return cached;
        if (ResourcePaths.Problem(name, folder: false) is { } problem)
            throw at is { } where ? new ContentException(where, problem) : new ContentException(name, "", problem);
        foreach (var extension in _extensions)
        {
            var relative = name + extension;
            var path = Path.Combine(ResourceFolder, relative);
            if (!File.Exists(path))
                continue;
            if (!ResourcePaths.StaysInside(RealFolder, relative))
                throw new ContentException(relative, "", "leads out of Resources/ through a symbolic link");
            return extension switch
            {
                ".json" => ReadJson(name, relative, path),
                ".wav" => Remember(name, ReadWav(relative, path)),
                _ => Remember(name, ReadPng(relative, path)),
            };
        }
        return null;
    }

    private static bool CanHold(string extension, Type type) => extension switch
    {
        ".json" => true,
        ".wav" => type.IsAssignableFrom(typeof(AudioClip)),
        ".png" => type.IsAssignableFrom(typeof(Sprite)),
        _ => false,
    };

    private static string LastSegment(string name) => name[(name.LastIndexOf('/') + 1)..];

    private Asset Remember(string name, Asset asset)
    {
        asset.Name = LastSegment(name);
        asset.ResourcePath = name;
        _cache[name] = asset;
        return asset;
    }

    private Asset ReadJson(string name, string relative, string path)
    {
        var (buffer, length) = ReadFile(relative, path);
        try
        {
            var bytes = buffer.AsSpan(0, length);
            // Editors may start a file with a byte order mark, which the reader does not accept.
            var reader = ContentReader.Open(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes);
            reader.Read();
            return ReadAsset(name, ref reader, JsonPath.Root(relative));
        }
        catch (JsonException e)
        {
            throw new ContentException(relative, "", $"not valid JSON: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The asset of the file at the reader (at its top token), compiled in one pass over the file.</summary>
    private Asset ReadAsset(string name, ref ContentReader reader, JsonPath at)
    {
        if (reader.Token != JsonTokenType.StartObject)
            throw ValueReader.Expected(in reader, at, "an object with \"$type\"");
        var typeAt = at.Field("$type");
        var type = ContentTypes.Resolve(AssetTypeName(in reader, at, typeAt), out var error)
            ?? throw new ContentException(typeAt, error);
        if (!typeof(Asset).IsAssignableFrom(type))
            throw new ContentException(typeAt, $"{type.Name} is not an asset class");
        var binding = TypeBinding.Of(type);
        if (!binding.CanCreate)
            throw new ContentException(typeAt, $"{type.Name} has no constructor without arguments");

        Asset asset;
        try
        {
            asset = (Asset)binding.CreateInstance();
        }
        catch (Exception e)
        {
            throw new ContentException(typeAt, $"creating {type.Name} failed: {e.Message}", e);
        }
        // Cached before its values are read, so that assets referring back to it find it.
        Remember(name, asset);
        try
        {
            switch (asset)
            {
                case Template template:
                    template.Plan = TreeCompiler.CompileTemplate(this, ref reader, at, asset.Name);
                    break;
                case Scene scene:
                    scene.Plan = TreeCompiler.CompileScene(this, ref reader, at);
                    break;
                default:
                    var members = new List<Assignment>();
                    ValueReader.ReadMembers(binding, ref reader, at, new AssetFileValues(this), members);
                    foreach (var assignment in members)
                        assignment.Apply(asset, null, at);
                    break;
            }
            reader.ReadEnd();
        }
        catch
        {
            _cache.Remove(name);
            asset.Unloaded = true;
            throw;
        }
        return asset;
    }

    /// <summary>The value of <c>"$type"</c> in the top object at the reader, wherever it stands among the keys.</summary>
    private static string AssetTypeName(in ContentReader reader, JsonPath at, JsonPath typeAt) =>
        ValueReader.FindString(in reader, "$type", typeAt)
        ?? throw new ContentException(at, "a content file needs \"$type\" (an asset class, \"Template\" or \"Scene\")");

    /// <summary>The file's bytes in a pooled buffer (the text is needed only while it is compiled), and their count.</summary>
    private static (byte[] Buffer, int Length) ReadFile(string relative, string path)
    {
        byte[]? buffer = null;
        try
        {
            using var file = File.OpenHandle(path);
            var size = RandomAccess.GetLength(file);
            if (size > Array.MaxLength)
                throw new IOException("The file is too large.");
            buffer = ArrayPool<byte>.Shared.Rent((int)size);
            var length = 0;
            int read;
            while (length < size && (read = RandomAccess.Read(file, buffer.AsSpan(length, (int)size - length), length)) > 0)
                length += read;
            return (buffer, length);
        }
        catch (IOException e)
        {
            if (buffer != null)
                ArrayPool<byte>.Shared.Return(buffer);
            throw new ContentException(relative, "", $"cannot be read: {e.Message}", e);
        }
    }

    private static AudioClip ReadWav(string relative, string path)
    {
        try
        {
            return AudioClip.FromWavFile(path);
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(relative, "", $"not a readable WAV file: {e.Message}", e);
        }
    }

    /// <summary>A picture's size, read from the header of its PNG file.</summary>
    private static Sprite ReadPng(string relative, string path)
    {
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(path);
            stream.ReadExactly(header);
        }
        catch (Exception e) when (e is IOException)
        {
            throw new ContentException(relative, "", $"not a PNG file: {e.Message}", e);
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header[12..16].SequenceEqual("IHDR"u8))
            throw new ContentException(relative, "", "not a PNG file");
        return new Sprite
        {
            Width = BinaryPrimitives.ReadInt32BigEndian(header[16..]),
            Height = BinaryPrimitives.ReadInt32BigEndian(header[20..]),
        };
    }

    /// <summary>Values of plain asset files: assets may be referred to, objects may not.</summary>
    private sealed class AssetFileValues(AssetDatabase assets) : IValueContext
    {
        public Asset LoadAsset(string name, Type type, JsonPath at) => assets.LoadReferenced(name, type, at);

        public ValuePlan Reference(string path, Type type, ReferenceKind kind, JsonPath at) =>
            throw new ContentException(at, "object references ($ref) work only inside templates and scenes");

        public ConstantPool Constants { get; } = new();
    }
}
