using System.Numerics;
using Raylib_cs;
using Color = Quorrel.Engine.Core.Color;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Smooths jagged edges where the picture is not multisampled: the scene is drawn into a texture
/// of the viewport's size, which is then drawn into the viewport through a fast approximate
/// anti-aliasing filter. The filter looks at each pixel's four diagonal neighbours and, only where
/// their brightness differs enough to be an edge, blends a few samples along the edge; flat areas
/// cost one extra texture read. The interface is drawn afterwards, untouched (its shapes and text
/// are smooth already).
/// </summary>
internal sealed class FxaaPass : IDisposable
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

    private readonly RlShader _shader;
    private readonly int _texelLocation;
    private RenderTexture2D _target;

    public FxaaPass()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _texelLocation = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>Starts drawing into the texture, sized to the viewport and cleared with <paramref name="background"/>.</summary>
    public void Begin(int width, int height, Color background)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0)
                Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_target);
        var c = Colors.ToBytes(background);
        Rlgl.ClearColor(c.R, c.G, c.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Ends the texture and draws it, filtered, into <paramref name="viewport"/> of the window.</summary>
    public void End(Letterbox viewport, int windowHeight)
    {
        Raylib.EndTextureMode();
        Rlgl.Viewport(viewport.X, windowHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, viewport.Width, viewport.Height, 0, -10, 10));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var texel = new Vector2(1f / viewport.Width, 1f / viewport.Height);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texelLocation, texel, ShaderUniformDataType.Vec2);
        // Render textures are stored bottom-up: a negative height flips the picture upright.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, viewport.Width, -viewport.Height), Vector2.Zero, RlColor.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_shader);
    }
}
