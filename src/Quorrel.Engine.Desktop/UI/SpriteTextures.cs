using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Textures of the pictures images show, loaded on first use from the picture's PNG file under
/// <c>Resources/</c> (its name is its path there) and kept until the host closes. A picture without
/// a readable file is reported once and drawn as a plain rectangle.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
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
        var path = Path.Combine(world.Assets.ResourceFolder, sprite.ResourcePath + ".png");
        if (sprite.ResourcePath.Length == 0 || !File.Exists(path))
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
}
