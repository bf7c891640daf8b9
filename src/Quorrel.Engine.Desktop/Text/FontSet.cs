using Quorrel.Engine.Core;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// The regular and bold fonts that labels are drawn with, rasterised once at a large size with
/// mipmaps so they stay smooth when drawn smaller. Falls back to the library's built-in font.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Pixel size the glyph atlas is rasterised at.</summary>
    public const int AtlasSize = 72;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    private FontSet(Font regular, bool ownsRegular, Font bold, bool ownsBold)
    {
        Regular = regular;
        Bold = bold;
        _ownsRegular = ownsRegular;
        _ownsBold = ownsBold;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Whether a system TrueType font was found and loaded.</summary>
    public bool HasTrueType => _ownsRegular || _ownsBold;

    /// <summary>The codepoints the game's texts use: ASCII, Latin-1 and a few symbols.</summary>
    internal static int[] Codepoints { get; } = BuildCodepoints();

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Loads the fonts; must be called with a window open.</summary>
    public static FontSet Load()
    {
        var regularPath = FontFinder.Find(bold: false);
        var boldPath = FontFinder.Find(bold: true) ?? regularPath;
        var regular = TryLoad(regularPath);
        var bold = boldPath == regularPath ? null : TryLoad(boldPath);
        if (regular == null && bold == null)
        {
            Log.Info("No TrueType font found; labels use the built-in font.");
            var builtIn = Raylib.GetFontDefault();
            return new FontSet(builtIn, false, builtIn, false);
        }
        Log.Debug($"Fonts: {regularPath} and {boldPath}.");
        var r = regular ?? bold!.Value;
        return new FontSet(r, regular != null, bold ?? r, bold != null);
    }

    public void Dispose()
    {
        if (_ownsRegular)
            Raylib.UnloadFont(Regular);
        if (_ownsBold)
            Raylib.UnloadFont(Bold);
    }

    private static Font? TryLoad(string? path)
    {
        if (path == null)
            return null;
        var codepoints = Codepoints;
        Font font;
        using (var name = path.ToUtf8Buffer())
        {
            fixed (int* points = codepoints)
                font = Raylib.LoadFontEx(name.AsPointer(), AtlasSize, points, codepoints.Length);
        }
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning($"The font '{path}' could not be loaded.");
            return null;
        }
        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 160; c <= 255; c++)
            list.Add(c);
        // Punctuation, arrows and symbols that menus and counters use.
        const string extras = "–—‘’“”•…€™←↑→↓↺↻∞√≈≠≤≥■□▲►▶▼◀●○◆★☆♥♦♣♠♪✓✔✕✖✗✘✹❄⚡⚙⭐";
        foreach (var rune in extras.EnumerateRunes())
        {
            if (!list.Contains(rune.Value))
                list.Add(rune.Value);
        }
        return [.. list];
    }
}
