using System.Numerics;
using Raylib_cs;
using Color = Quorrel.Engine.Core.Color;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// The scene drawn into a texture and then into the viewport: to smooth jagged edges where the
/// picture is not multisampled, and to draw a large viewport's scene with fewer pixels (its texture
/// is then smaller than the viewport and scaled up). The edge filter is a fast approximate
/// anti-aliasing: it looks at each pixel's four diagonal neighbours in the texture and, only where
/// their brightness differs enough to be an edge, blends a few samples along the edge; flat areas
/// cost one extra texture read. The interface is drawn afterwards, untouched and at the full
/// resolution (its shapes and text are smooth already).
/// </summary>
internal sealed class SceneTexture : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        const float SPAN_MAX = 8.0;
        const float REDUCE_MUL = 1.0 / 8.0;
        const float REDUCE_MIN = 1.0 / 128.0;
        const float EDGE_MIN = 1.0 / 24.0;
        const float EDGE_SHARE = 1.0 / 8.0;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 centre = texture(texture0, uv);
            float lumaNW = dot(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb, LUMA);
            float lumaNE = dot(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb, LUMA);
            float lumaSW = dot(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb, LUMA);
            float lumaSE = dot(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb, LUMA);
            float lumaM = dot(centre.rgb, LUMA);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            if (lumaMax - lumaMin < max(EDGE_MIN, lumaMax * EDGE_SHARE))
            {
                finalColor = vec4(centre.rgb, 1.0);
                return;
            }
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * (0.25 * REDUCE_MUL), REDUCE_MIN);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SPAN_MAX), vec2(SPAN_MAX)) * texel;
            vec3 inner = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb
                              + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 outer = inner * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb
                                             + texture(texture0, uv + dir * 0.5).rgb);
            float lumaOuter = dot(outer, LUMA);
            finalColor = vec4(lumaOuter < lumaMin || lumaOuter > lumaMax ? inner : outer, 1.0);
        }
        """;

    private readonly DrawCallCounter _calls;
    private readonly RlShader _shader;
    private readonly int _texelLocation;
    private RenderTexture2D _target;
    private RenderTexture2D _filtered;

    public SceneTexture(DrawCallCounter calls)
    {
        _calls = calls;
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _texelLocation = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>
    /// Starts drawing into the texture, <paramref name="width"/> × <paramref name="height"/> pixels, cleared
    /// with <paramref name="background"/>.
    /// </summary>
    public void Begin(int width, int height, Color background)
    {
        Fit(ref _target, width, height);
        _calls.Flush();
        Raylib.BeginTextureMode(_target);
        var c = Colors.ToBytes(background);
        Rlgl.ClearColor(c.R, c.G, c.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Ends the texture and draws it over the whole of <paramref name="viewport"/> of the window, scaled
    /// smoothly where the sizes differ, through the edge filter when <paramref name="smoothEdges"/>.
    /// </summary>
    public void End(Letterbox viewport, int windowHeight, bool smoothEdges)
    {
        _calls.Flush();
        Raylib.EndTextureMode();
        var picture = _target.Texture;
        if (smoothEdges && (picture.Width != viewport.Width || picture.Height != viewport.Height))
        {
            // Filtered at its own size, then scaled: the filter over every pixel of the viewport would
            // cost more than the smaller scene saved.
            Fit(ref _filtered, picture.Width, picture.Height);
            Raylib.BeginTextureMode(_filtered);
            Rlgl.DisableColorBlend();
            DrawFiltered(picture, new Rectangle(0, 0, picture.Width, picture.Height));
            Rlgl.EnableColorBlend();
            Raylib.EndTextureMode();
            picture = _filtered.Texture;
            smoothEdges = false;
        }
        Rlgl.Viewport(viewport.X, windowHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, viewport.Width, viewport.Height, 0, -10, 10));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var whole = new Rectangle(0, 0, viewport.Width, viewport.Height);
        // The picture replaces the viewport: its alpha, lowered where shadows blended in, must not let the clear show through.
        Rlgl.DisableColorBlend();
        if (smoothEdges)
            DrawFiltered(picture, whole);
        else
            Draw(picture, whole);
        _calls.Flush(); // while these matrices hold
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws <paramref name="picture"/> through the edge filter; the batch is empty before and after.</summary>
    private void DrawFiltered(Texture2D picture, Rectangle target)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texelLocation, new Vector2(1f / picture.Width, 1f / picture.Height), ShaderUniformDataType.Vec2);
        Draw(picture, target);
        _calls.Flush();
        Raylib.EndShaderMode();
    }

    // Render textures are stored bottom-up: a negative height flips the picture upright.
    private static void Draw(Texture2D picture, Rectangle target) =>
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), target, Vector2.Zero, 0f, RlColor.White);

    /// <summary>Makes <paramref name="texture"/> one of <paramref name="width"/> × <paramref name="height"/> pixels (at least one), smoothly sampled.</summary>
    private static void Fit(ref RenderTexture2D texture, int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        if (texture.Id != 0 && texture.Texture.Width == width && texture.Texture.Height == height)
            return;
        if (texture.Id != 0)
            Raylib.UnloadRenderTexture(texture);
        texture = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        if (_filtered.Id != 0)
            Raylib.UnloadRenderTexture(_filtered);
        Raylib.UnloadShader(_shader);
    }
}
