using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Textures of the pictures images show, loaded on first use from the picture's file under
/// <c>Resources/</c> and kept until the host closes. A picture that cannot be found is reported once
/// and drawn as a plain rectangle.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private static readonly string[] _extensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];

    private readonly Dictionary<Sprite, Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture for <paramref name="sprite"/>, or null when its file cannot be loaded.</summary>
    public Texture2D? Get(Sprite sprite, World world)
    {
        if (_textures.TryGetValue(sprite, out var cached))
            return cached;
        var texture = Load(sprite, world);
        _textures.Add(sprite, texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
                Raylib.UnloadTexture(t);
        }
        _textures.Clear();
    }

    private static Texture2D? Load(Sprite sprite, World world)
    {
        var path = Find(Path.Combine(world.Assets.ResourceRoot, "Resources"), sprite.Name);
        if (path == null)
        {
            Log.Warning($"The picture '{sprite.Name}' has no image file under Resources/; it is drawn as a plain rectangle.");
            return null;
        }
        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            Log.Warning($"The picture file '{path}' could not be loaded; it is drawn as a plain rectangle.");
            return null;
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>The image file for a picture named <paramref name="name"/> (a resource path without extension).</summary>
    internal static string? Find(string resources, string name)
    {
        if (name.Length == 0 || !Directory.Exists(resources))
            return null;
        foreach (var extension in _extensions)
        {
            var direct = Path.Combine(resources, name + extension);
            if (File.Exists(direct))
                return direct;
        }
        // A bare name: look for the file anywhere below Resources/.
        if (name.Contains('/', StringComparison.Ordinal))
            return null;
        foreach (var extension in _extensions)
        {
            foreach (var file in Directory.EnumerateFiles(resources, name + extension, SearchOption.AllDirectories))
                return file;
        }
        return null;
    }
}
