using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>Small textures the backend makes itself: a white pixel, a soft shadow disc and a round particle.</summary>
internal sealed unsafe class Textures : IDisposable
{
    public Textures()
    {
        White = Make(1, (_, _) => 255);
        // Shadows: dense in the middle, fading out smoothly to the rim.
        ShadowDisc = Make(64, (x, y) =>
        {
            var d = float.Sqrt(x * x + y * y);
            var t = Math.Clamp((1f - d) / 0.75f, 0f, 1f);
            return (byte)(t * t * (3f - 2f * t) * 255f);
        });
        // Particles: a round spot with a soft edge.
        Particle = Make(32, (x, y) =>
        {
            var d = float.Sqrt(x * x + y * y);
            var t = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
            return (byte)(t * t * (3f - 2f * t) * 255f);
        });
    }

    public Texture2D White { get; }

    public Texture2D ShadowDisc { get; }

    public Texture2D Particle { get; }

    public void Dispose()
    {
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(ShadowDisc);
        Raylib.UnloadTexture(Particle);
    }

    /// <summary>A white square texture whose alpha is <paramref name="alpha"/> of the pixel centre in −1..1 coordinates.</summary>
    private static Texture2D Make(int size, Func<float, float, byte> alpha)
    {
        var pixels = (byte*)Raylib.MemAlloc((uint)(size * size * 4));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = pixels + (y * size + x) * 4;
                p[0] = p[1] = p[2] = 255;
                p[3] = size == 1 ? (byte)255 : alpha((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
            }
        }
        var image = new RlImage { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
