using System.Numerics;
using System.Runtime.InteropServices;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Draws the user interface's draw list: world-space canvases inside the 3D pass, screen-space
/// canvases over the scene. Rounded rectangles, fills and glyphs share one shader and, as far as
/// the textures allow, one draw call; a graphic with a material of its own is drawn with that
/// material's program, flushing the batch around it because uniforms apply at once.
/// </summary>
internal sealed unsafe class UIRenderer
{
    private readonly List<UIDrawItem> _items = new(256);
    private readonly FontSet _fonts;
    private readonly UIShader _shader;
    private readonly MaterialPrograms _programs;
    private readonly SpriteTextures _sprites;
    private readonly TextCache _texts;
    private readonly Texture2D _white;
    private readonly DrawCallCounter _calls;
    private readonly Vector2[] _polygon = new Vector2[FillGeometry.MaxPoints];
    private uint _shapeTexture;
    private bool _clipping;
    private Rect _clip;
    private Letterbox _viewport;
    private int _windowHeight;
    private float _time;

    public UIRenderer(FontSet fonts, UIShader shader, MaterialPrograms programs, SpriteTextures sprites, TextCache texts, Texture2D white, DrawCallCounter calls)
    {
        _calls = calls;
        _fonts = fonts;
        _shader = shader;
        _programs = programs;
        _sprites = sprites;
        _texts = texts;
        _white = white;
    }

    /// <summary>Number of graphics in this frame's draw list.</summary>
    public int ItemCount => _items.Count;

    /// <summary>Takes this frame's draw list from the world's interface; once per drawn frame.</summary>
    public void Collect(World world) => world.UI.CollectDrawList(_items);

    /// <summary>
    /// Draws the world-space graphics with the 3D matrices in place (depth test off, so bars over
    /// characters stay visible).
    /// </summary>
    public void DrawWorldSpace(World world, float time)
    {
        if (!HasWorldSpace())
            return;
        _time = time;
        Begin();
        var items = CollectionsMarshal.AsSpan(_items);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!item.WorldSpace)
                continue;
            var frame = new Frame(item.Corner0, item.Corner1 - item.Corner0, item.Corner3 - item.Corner0);
            DrawItem(world, in item, in frame, rotated: true);
        }
        End();
    }

    /// <summary>
    /// Draws the screen-space graphics. The caller has set a top-left origin projection of the viewport's
    /// size; <paramref name="windowHeight"/> places masks, which clip in window pixels.
    /// </summary>
    public void DrawScreenSpace(World world, Letterbox viewport, int windowHeight, float time)
    {
        _viewport = viewport;
        _windowHeight = windowHeight;
        _time = time;
        Begin();
        var items = CollectionsMarshal.AsSpan(_items);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.WorldSpace)
                continue;
            SetClip(item.Clipped, item.ClipRect);
            DrawItem(world, in item, ScreenFrame(in item), rotated: item.Rotation != 0f);
        }
        SetClip(false, default);
        End();
        _texts.EndFrame();
    }

    private bool HasWorldSpace()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].WorldSpace)
                return true;
        }
        return false;
    }

    private void Begin()
    {
        _calls.Flush();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader.Shader);
        _shapeTexture = _fonts.Regular.Texture.Id;
    }

    private void End()
    {
        _calls.Flush();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The item's rectangle in the top-left-origin coordinates of the viewport (y down).</summary>
    private Frame ScreenFrame(in UIDrawItem item)
    {
        var r = item.ScreenRect;
        var height = _viewport.Height;
        if (item.Rotation == 0f)
            return new Frame(new Vector3(r.X, height - r.Y, 0f), new Vector3(r.Width, 0f, 0f), new Vector3(0f, -r.Height, 0f));
        var (sin, cos) = float.SinCos(item.Rotation * (float.Pi / 180f));
        var x = new Vector2(cos, sin) * r.Width;
        var y = new Vector2(-sin, cos) * r.Height;
        var lowerLeft = r.Center - x * 0.5f - y * 0.5f;
        return new Frame(new Vector3(lowerLeft.X, height - lowerLeft.Y, 0f), new Vector3(x.X, -x.Y, 0f), new Vector3(y.X, -y.Y, 0f));
    }

    private void DrawItem(World world, in UIDrawItem item, in Frame frame, bool rotated)
    {
        var color = Colors.ToBytes(item.Color);
        if (color.A == 0)
            return;
        if (item.Kind == UIDrawKind.Label)
        {
            DrawLabel(in item, in frame, color, rotated);
            return;
        }

        var program = _programs.For(item.Material);
        if (program != null)
        {
            DrawWithProgram(world, program, in item, in frame, color);
            return;
        }

        Texture2D? picture = item.Sprite != null ? _sprites.Get(item.Sprite, world) : null;
        var count = item.Filled
            ? FillGeometry.Polygon(item.FillMethod, item.FillOrigin, item.FillAmount, item.FillClockwise, _polygon)
            : FullSquare(_polygon);
        if (count == 0)
            return;
        if (picture is { } texture)
            EmitTextured(in frame, texture.Id, count, color);
        else
            EmitShape(in frame, item.CornerRadius, count, color);
    }

    private static int FullSquare(Span<Vector2> points)
    {
        points[0] = new Vector2(0f, 0f);
        points[1] = new Vector2(1f, 0f);
        points[2] = new Vector2(1f, 1f);
        points[3] = new Vector2(0f, 1f);
        return 4;
    }

    /// <summary>A rounded rectangle cut to the polygon: the distance field of the whole rectangle, drawn where the polygon is.</summary>
    private void EmitShape(in Frame frame, float cornerRadius, int count, RlColor color)
    {
        var halfWidth = frame.X.Length() * 0.5f;
        var halfHeight = frame.Y.Length() * 0.5f;
        if (halfWidth <= 0f || halfHeight <= 0f)
            return;
        var radius = Math.Clamp(cornerRadius, 0f, float.Min(halfWidth, halfHeight));
        Rlgl.SetTexture(_shapeTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(halfWidth, halfHeight, radius);
        EmitFan(in frame, count, distanceField: true);
        Rlgl.End();
    }

    private void EmitTextured(in Frame frame, uint texture, int count, RlColor color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        EmitFan(in frame, count, distanceField: false);
        Rlgl.End();
        Rlgl.SetTexture(_shapeTexture);
    }

    /// <summary>
    /// The polygon in <see cref="_polygon"/> as a fan, each triangle a quad with its last corner twice (the
    /// batch draws quads). A distance field measures from the centre (−1..1); a picture is sampled with y down.
    /// </summary>
    private void EmitFan(in Frame frame, int count, bool distanceField)
    {
        for (var i = 1; i + 1 < count; i++)
        {
            _calls.Reserve(4);
            FanVertex(in frame, _polygon[0], distanceField);
            FanVertex(in frame, _polygon[i], distanceField);
            FanVertex(in frame, _polygon[i + 1], distanceField);
            FanVertex(in frame, _polygon[i + 1], distanceField);
        }
    }

    private static void FanVertex(in Frame frame, Vector2 unit, bool distanceField)
    {
        if (distanceField)
            Rlgl.TexCoord2f(unit.X * 2f - 1f, unit.Y * 2f - 1f);
        else
            Rlgl.TexCoord2f(unit.X, 1f - unit.Y);
        var p = frame.At(unit);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawWithProgram(World world, MaterialProgram program, in UIDrawItem item, in Frame frame, RlColor color)
    {
        _calls.Flush(); // what came before, and an earlier quad of this program, with their own values
        Raylib.BeginShaderMode(program.Shader);
        var size = new Vector2(frame.X.Length(), frame.Y.Length());
        program.Apply(item.Material!, _time, size, item.CornerRadius);
        var mask = item.Sprite != null ? _sprites.Get(item.Sprite, world) : null;
        Rlgl.SetTexture((mask ?? _white).Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        ProgramVertex(in frame, new Vector2(0f, 0f));
        ProgramVertex(in frame, new Vector2(1f, 0f));
        ProgramVertex(in frame, new Vector2(1f, 1f));
        ProgramVertex(in frame, new Vector2(0f, 1f));
        Rlgl.End();
        Rlgl.SetTexture(_shapeTexture);
        _calls.Flush(); // while its uniforms still hold
        Raylib.BeginShaderMode(_shader.Shader);
    }

    private static void ProgramVertex(in Frame frame, Vector2 unit)
    {
        Rlgl.TexCoord2f(unit.X, unit.Y);
        var p = frame.At(unit);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawLabel(in UIDrawItem item, in Frame frame, RlColor color, bool rotated)
    {
        var text = item.Text;
        if (string.IsNullOrEmpty(text) || item.FontSize <= 0f)
            return;
        var font = _fonts.For(item.Bold);
        var entry = _texts.Get(item.Source, text, item.TextVersion, font);
        var scale = item.FontSize / font.BaseSize;
        var size = entry.Size * scale;
        var width = float.Max(frame.X.Length(), 1e-6f);
        var height = float.Max(frame.Y.Length(), 1e-6f);
        var x = item.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => width - size.X,
            _ => (width - size.X) * 0.5f,
        };
        var y = (height - size.Y) * 0.5f;
        _shapeTexture = font.Texture.Id;
        fixed (byte* bytes = entry.Utf8)
        {
            if (!rotated)
            {
                // Whole pixels keep glyph edges crisp.
                var topLeft = frame.At(new Vector2(0f, 1f));
                var position = new Vector2(float.Round(topLeft.X + x), float.Round(topLeft.Y + y));
                Raylib.DrawTextEx(font, (sbyte*)bytes, position, item.FontSize, 0f, color);
                return;
            }
            // Glyph space (x right, y down) laid onto the rectangle's plane. Glyph z (the batch's layer
            // depth) is dropped, and so the glyphs' normal becomes zero and keeps selecting texturing.
            var right = frame.X / width;
            var down = -frame.Y / height;
            var origin = frame.At(new Vector2(0f, 1f));
            var glyphToTarget = new Matrix4x4(
                right.X, right.Y, right.Z, 0f,
                down.X, down.Y, down.Z, 0f,
                0f, 0f, 0f, 0f,
                origin.X, origin.Y, origin.Z, 1f);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(glyphToTarget)); // the library keeps matrices transposed
            Raylib.DrawTextEx(font, (sbyte*)bytes, new Vector2(x, y), item.FontSize, 0f, color);
            Rlgl.PopMatrix();
        }
    }

    private void SetClip(bool clipped, Rect rect)
    {
        if (clipped == _clipping && (!clipped || rect == _clip))
            return;
        _calls.Flush();
        _clipping = clipped;
        _clip = rect;
        if (!clipped)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // Scissor boxes are in window pixels from the bottom-left.
        var left = (int)float.Floor(rect.X) + _viewport.X;
        var bottom = (int)float.Floor(rect.Y) + (_windowHeight - _viewport.Y - _viewport.Height);
        var width = Math.Max(0, (int)float.Ceiling(rect.XMax) + _viewport.X - left);
        var height = Math.Max(0, (int)float.Ceiling(rect.YMax) + (_windowHeight - _viewport.Y - _viewport.Height) - bottom);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(left, bottom, width, height);
    }

    /// <summary>A rectangle as its lower-left corner and the edges to its lower-right and upper-left corners.</summary>
    private readonly record struct Frame(Vector3 Origin, Vector3 X, Vector3 Y)
    {
        public Vector3 At(Vector2 unit) => Origin + X * unit.X + Y * unit.Y;
    }
}
