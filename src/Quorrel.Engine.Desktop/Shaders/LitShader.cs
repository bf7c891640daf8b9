using System.Numerics;
using Quorrel.Engine.Rendering;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// The scene's lit shader: vertex colours in world space, soft diffuse from the directional light,
/// a sky/ground ambient, a faint rim and highlight, and fog toward the camera's background colour.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Shapes are flat-faced or finely turned, so light is worked out per vertex and only the fog, which
    // grows with the distance along each pixel's ray, per fragment: a software rasteriser spends its time
    // there. The vector to the eye is exact when interpolated, as it is linear in the position.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;   // the way the light travels, normalised
        uniform vec3 lightColor;       // colour times intensity
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform float unlit;           // 1: the colour as it is, fogged only
        out vec3 fragToEye;
        out vec4 fragColor;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toLight = -lightDirection;
            // Wrapped diffuse keeps the shaded side readable, as stylised mobile games do.
            float diffuse = clamp((dot(n, toLight) + 0.25) / 1.25, 0.0, 1.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(viewPosition - position);
            // A faint rim on the sides of things; floors, which face up, get none.
            float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0) * 0.12 * (1.0 - max(n.y, 0.0));
            // No highlight on faces that look straight up: lit per vertex, a highlight on a floor would follow
            // where its corners happen to lie (and floors drawn in pieces would show their seams).
            vec3 halfway = normalize(toLight + toEye);
            float specular = pow(clamp(dot(n, halfway), 0.0, 1.0), 32.0) * 0.08 * (1.0 - smoothstep(0.95, 1.0, n.y));
            vec4 base = vertexColor * colDiffuse;
            vec3 lit = unlit > 0.5 ? base.rgb : base.rgb * (ambient + lightColor * diffuse) + (rim + specular) * lightColor;
            fragColor = vec4(lit, base.a);
            fragToEye = viewPosition - position;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragToEye;
        in vec4 fragColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;         // start and end distance
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((length(fragToEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog * fog), fragColor.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientSky;
    private readonly int _ambientGround;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _unlit;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // These names must match the uniforms in FragmentSource exactly; an unknown name yields
        // -1, and setting it then has no effect and raises no error.
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        // The default material brings its own allocated map array, which Dispose has to free.
        Material = Raylib.LoadMaterialDefault();
        // Material and Shader now refer to the same program, so uniforms set through Shader show
        // up in whatever Material draws.
        Material.Shader = Shader;
    }

    public RlShader Shader { get; }

    /// <summary>A material that draws with this shader and a white diffuse colour.</summary>
    public RlMaterial Material;

    /// <summary>Sets the per-frame lighting; called once before the scene's meshes are drawn.</summary>
    public void SetFrame(in SceneLighting lighting, Vector3 viewPosition)
    {
        // The direction is passed on unchanged, so it must already have length 1; the shader
        // negates it to point toward the light.
        Raylib.SetShaderValue(Shader, _lightDirection, lighting.Direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lighting.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientSky, lighting.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, lighting.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
        // X is the distance where fog starts and Y where it is complete.
        Raylib.SetShaderValue(Shader, _fogRange, lighting.FogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>Switches lighting off (for the unlit shader's shapes) or back on; meshes draw at once, so this holds for the next draws.</summary>
    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);

    public void Dispose()
    {
        // The material's map array is ours; its shader is released below, exactly once.
        Raylib.MemFree(Material.Maps);
        // Material still names this program, so nothing may be drawn with it afterwards.
        Raylib.UnloadShader(Shader);
    }
}
