using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Draws the user interface in one pass: rounded rectangles as anti-aliased distance fields and,
/// in the same batch, textured quads (glyphs, pictures). A shape vertex carries its position inside
/// the rectangle (−1..1) as texture coordinate and the rectangle's half size and corner radius as
/// its normal; the batch normalises normals, so only their proportions reach the shader, which is
/// all a distance field measured against its own screen derivative needs. Textured quads have a
/// normal with no x, which selects plain texturing.
/// </summary>
internal sealed class UIShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragShape;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragShape = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragShape;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragShape.x <= 0.0)
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
                return;
            }
            vec2 halfSize = fragShape.xy;
            float radius = fragShape.z;
            vec2 p = fragTexCoord * halfSize;
            vec2 q = abs(p) - halfSize + vec2(radius);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float pixel = max(fwidth(d), 1e-6);
            float coverage = clamp(0.5 - d / pixel, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage) * colDiffuse;
        }
        """;

    public UIShader() => Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);

    public RlShader Shader { get; }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
