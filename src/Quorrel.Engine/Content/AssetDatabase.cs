using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Engine.Content;

/// <summary>
/// The assets a world loaded from <c>&lt;ResourceRoot&gt;/Resources/</c>, cached by name. A name is the
/// path under <c>Resources/</c> without extension ("Level Settings", "PoolObject/Datas/Bullet"); the
/// file is <c>NAME.json</c> (any registered asset class, named by its <c>"$type"</c>) or a file of a kind
/// another folder registered (<see cref="AddFileKind"/>: sound clips from <c>.wav</c>, sprites from
/// <c>.png</c>), looked for in that order;
/// JSON files go through the content pipeline (<see cref="ContentFiles"/>), one whole file at a time:
/// the JSON files a file names are loaded before it, so no load starts inside another. Broken content
/// throws one <see cref="ContentException"/> listing every fault of the file.
/// </summary>
public sealed class AssetDatabase : WorldSystem
{
    /// <summary>How many JSON files may wait at once, each for the one it names (includes, asset references).</summary>
    public const int MaxNesting = 32;

    // The load under way: the files waiting for the files they name (the one asked for first), and the
    // names that turned out broken or too deep in the chain meanwhile, which the files naming them report.
    private readonly List<WaitingFile> _waiting = [];
    private readonly Dictionary<string, ContentException> _broken = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tooDeep = new(StringComparer.Ordinal);

    private readonly List<FileReader> _kinds = [];
    private string[] _extensions = [".json"];

    private readonly Dictionary<string, Asset> _cache = new(StringComparer.Ordinal);
    private readonly ContentFiles _json;
    private string? _realFolder;

    internal AssetDatabase(string? resourceRoot, string? cacheFolder)
    {
        ResourceRoot = resourceRoot ?? AppContext.BaseDirectory;
        CacheFolder = cacheFolder == null ? null : Path.GetFullPath(cacheFolder);
        ResourceFolder = Path.Combine(ResourceRoot, "Resources");
        _json = new ContentFiles(this);
    }

    /// <summary>The folder that holds <c>Resources/</c>.</summary>
    public string ResourceRoot { get; }

    /// <summary>The <c>Resources/</c> folder itself.</summary>
    public string ResourceFolder { get; }

    /// <summary>Where checked trees are kept for later processes (<see cref="ContentCache"/>); null: nowhere.</summary>
    internal string? CacheFolder { get; }

    /// <summary>Whether every file is checked, trusting no tree of an earlier process (<see cref="ContentCache"/>): a full check of the content.</summary>
    internal bool ChecksEverything { get; set; }

    /// <summary>The kinds of asset file, in the order they are looked for.</summary>
    internal string[] Extensions => _extensions;

    private string RealFolder => _realFolder ??= ResourcePaths.RealPath(ResourceFolder);

    /// <summary>Reads files with <paramref name="extension"/> (".wav") as assets of <paramref name="type"/>, looked for after those added before.</summary>
    public void AddFileKind(string extension, Type type, Func<string, Asset> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (_extensions.Contains(extension))
            throw new InvalidOperationException($"Files '{extension}' are read already.");
        _kinds.Add(new FileReader(extension, type, read));
        _extensions = [.. _extensions, extension];
    }

    /// <summary>The asset named <paramref name="name"/>, loaded on first use and cached for this world; null when no file has that name or the asset is not a <typeparamref name="T"/>.</summary>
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
        var names = Directory.EnumerateFiles(directory)
            .Where(file => Path.GetExtension(file) is var extension
                && (extension == ".json" || _kinds.Exists(k => k.Extension == extension && typeof(T).IsAssignableFrom(k.Type))))
            .Select(Path.GetFileNameWithoutExtension).Distinct().Order(StringComparer.Ordinal);
        return [.. names.Select(name => Find(prefix.Length == 0 ? name! : prefix + "/" + name, null)).OfType<T>()];
    }

    protected internal override void WorldDisposed() => UnloadAll();

    /// <summary>
    /// Marks every asset this world loaded as gone (<c>IsAlive() == false</c>) and empties the cache, so the
    /// next load of each reads its file again (a reload of changed content, before the scene is rebuilt).
    /// </summary>
    public void UnloadAll()
    {
        foreach (var asset in _cache.Values)
            asset.Unloaded = true;
        _cache.Clear();
    }

    /// <summary>The asset a content file refers to; a content error at <paramref name="at"/> when it is missing or of another class.</summary>
    internal Asset LoadReferenced(string name, Type type, JsonPath at)
    {
        var asset = Find(name, at) ?? throw new ContentException(at, $"missing asset '{name}' (no {name}.json, .wav or .png in Resources/)");
        return type.IsInstanceOfType(asset) ? asset : throw new ContentException(at, $"asset '{name}' is a {asset.GetType().Name}, not a {type.Name}");
    }

    /// <summary>A template to copy into another; a content error when it is missing or (directly or not) contains itself.</summary>
    internal Template LoadTemplateToInclude(string name, JsonPath at)
    {
        var template = (Template)LoadReferenced(name, typeof(Template), at);
        return template.Description != null ? template : throw new ContentException(at, $"template '{name}' contains itself");
    }

    /// <summary>Checks that the assets a file names exist with the right class (loading reads further files); their faults join <paramref name="faults"/>.</summary>
    internal void CheckAssets(IEnumerable<AssetValue> assets, List<ContentProblem> faults)
    {
        foreach (var asset in assets)
        {
            try
            {
                asset.Create(null, this);
            }
            catch (ContentException e)
            {
                faults.AddRange(e.Problems);
            }
        }
    }

    /// <summary>The scene file <c>Scenes/NAME.json</c>, or null when there is none.</summary>
    internal Scene? FindScene(string name) => Find("Scenes/" + name, null) as Scene;

    /// <summary>The cached or newly loaded asset named <paramref name="name"/>, or null when no file has that name.</summary>
    /// <param name="at">Where the name was written, for errors in the name itself; null when it came from code.</param>
    internal Asset? Find(string name, JsonPath? at) => _cache.TryGetValue(name, out var cached) ? cached : Read(name, at);

    /// <summary>The asset cached under <paramref name="name"/>, or null.</summary>
    internal Asset? Cached(string name) => _cache.GetValueOrDefault(name);

    /// <summary>An asset not in the cache yet, read from its file; apart from <see cref="Find"/>, so a cache hit (every reference of a template spawned in play) allocates nothing.</summary>
    private Asset? Read(string name, JsonPath? at)
    {
        if (_broken.TryGetValue(name, out var broken))
            throw broken;
        if (_tooDeep.TryGetValue(name, out var message))
            throw at is { } where ? new ContentException(where, message) : new ContentException(name, "", message);
        if (Locate(name, at) is not var (extension, relative, path))
            return null;
        if (extension == ".json")
            return LoadJson(new WaitingFile(name, relative, path));
        try
        {
            return Remember(name, _kinds.Find(k => k.Extension == extension)!.Read(path));
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(relative, "", $"not a readable {extension[1..].ToUpperInvariant()} file: {e.Message}", e);
        }
    }

    /// <summary>The kind, path relative to <c>Resources/</c> and full path of the file named <paramref name="name"/>; null when there is none.</summary>
    private (string Extension, string Relative, string Path)? Locate(string name, JsonPath? at)
    {
        if (ResourcePaths.Problem(name, folder: false) is { } problem)
            throw at is { } where ? new ContentException(where, problem) : new ContentException(name, "", problem);
        var extension = _extensions.FirstOrDefault(e => File.Exists(Path.Combine(ResourceFolder, name + e)));
        if (extension == null)
            return null;
        var relative = name + extension;
        var path = Path.Combine(ResourceFolder, relative);
        if (!ResourcePaths.StaysInside(RealFolder, relative))
            throw new ContentException(relative, "", "leads out of Resources/ through a symbolic link");
        if (!FileKind.IsRegularFile(path))
            throw new ContentException(relative, "", "is not a regular file (a pipe, socket or device)");
        return (extension, relative, path);
    }

    /// <summary>
    /// Loads a JSON file, and before it the JSON files it names that are not loaded yet, and theirs, each
    /// file whole before the next: a file's check then finds what it names loaded, or broken. A file named
    /// again while it waits (files that name each other) is found as the asset made for it, its values to come.
    /// </summary>
    private Asset LoadJson(WaitingFile asked)
    {
        if (_waiting.Count > 0)
        {
            // Only a file that waits can be asked for now: the others it names were loaded before it.
            var waiting = _waiting.Find(w => w.Name == asked.Name)
                ?? throw new InvalidOperationException($"'{asked.Relative}' was asked for while another file loads, but no file named it.");
            return Cached(waiting.Name) ?? _json.Early(waiting.Name, waiting.Relative, waiting.Bytes ??= ContentFiles.Read(waiting.Relative, waiting.Path));
        }
        _waiting.Add(asked);
        try
        {
            while (_waiting.Count > 0)
            {
                var file = _waiting[^1];
                if (file.Bytes == null && WaitsForOthers(file))
                    continue;
                _waiting.RemoveAt(_waiting.Count - 1);
                try
                {
                    _json.Load(file.Name, file.Relative, file.Bytes ?? ContentFiles.Read(file.Relative, file.Path));
                }
                catch (ContentException e) when (_waiting.Count > 0)
                {
                    _broken[file.Name] = e;
                }
            }
            return _cache[asked.Name];
        }
        finally
        {
            _waiting.Clear();
            _broken.Clear();
            _tooDeep.Clear();
        }
    }

    /// <summary>
    /// Reads the file and puts the JSON files it names that are not loaded yet after it, to be loaded first
    /// (one already queued moves up; one that waits itself names it back); true when there are any.
    /// </summary>
    private bool WaitsForOthers(WaitingFile file)
    {
        try
        {
            file.Bytes = ContentFiles.Read(file.Relative, file.Path);
        }
        catch (ContentException)
        {
            return false; // read again by its load, which reports it
        }
        var before = _waiting.Count;
        var moved = false;
        foreach (var name in _json.Names(file.Relative, file.Bytes))
        {
            if (_cache.ContainsKey(name) || _broken.ContainsKey(name) || _tooDeep.ContainsKey(name))
                continue;
            var queued = _waiting.FindIndex(w => w.Name == name);
            if (queued >= 0)
            {
                if (_waiting[queued].Bytes == null)
                {
                    _waiting.Add(_waiting[queued]);
                    _waiting.RemoveAt(queued);
                    moved = true;
                }
                continue;
            }
            (string Extension, string Relative, string Path)? found;
            try
            {
                found = Locate(name, null);
            }
            catch (ContentException)
            {
                continue; // the check of the file that names it reports it
            }
            if (found is not (".json", var relative, var path))
                continue;
            if (_waiting.Count(w => w.Bytes != null) >= MaxNesting)
                _tooDeep[name] = $"files that load one another nest deeper than {MaxNesting} levels (the chain starts at {_waiting[0].Relative})";
            else
                _waiting.Add(new WaitingFile(name, relative, path));
        }
        return moved || _waiting.Count > before;
    }

    /// <summary>Caches <paramref name="asset"/> as the one named <paramref name="name"/>.</summary>
    internal Asset Remember(string name, Asset asset)
    {
        asset.Name = name[(name.LastIndexOf('/') + 1)..];
        asset.ResourcePath = name;
        return _cache[name] = asset;
    }

    /// <summary>Drops an asset whose file turned out broken: it is not kept, and loading the name again reads the file again.</summary>
    internal void Forget(string name)
    {
        if (_cache.Remove(name, out var asset))
            asset.Unloaded = true;
    }

    private sealed record FileReader(string Extension, Type Type, Func<string, Asset> Read);

    /// <summary>A JSON file of the load under way; its bytes once read.</summary>
    private sealed class WaitingFile(string name, string relative, string path)
    {
        public string Name { get; } = name;

        public string Relative { get; } = relative;

        public string Path { get; } = path;

        public byte[]? Bytes { get; set; }
    }
}
