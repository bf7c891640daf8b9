using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Raylib_cs;
using Material = Quorrel.Engine.Rendering.Material;
using Shader = Quorrel.Engine.Rendering.Shader;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// A GLSL program from content that draws user-interface graphics whose material names it. Before
/// each quad the renderer copies the material's properties into the program's uniforms of the same
/// names, plus the host's own: the clock ("hostTime"), the drawn size in pixels ("hostSize") and the
/// corner radius ("hostRadius"). The quad carries texture coordinates 0..1 with y up.
/// </summary>
internal sealed class MaterialProgram : IDisposable
{
    private readonly Property[] _properties;
    private readonly int _time;
    private readonly int _size;
    private readonly int _radius;

    public MaterialProgram(string name, ShaderSource source)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(source.Vertex, source.Fragment);
        _properties = new Property[source.Properties.Count];
        for (var i = 0; i < _properties.Length; i++)
        {
            var p = source.Properties[i];
            _properties[i] = new Property(p.Name, p.Kind, Raylib.GetShaderLocation(Shader, p.Name));
        }
        _time = Raylib.GetShaderLocation(Shader, "hostTime");
        _size = Raylib.GetShaderLocation(Shader, "hostSize");
        _radius = Raylib.GetShaderLocation(Shader, "hostRadius");
    }

    /// <summary>The shader name materials use to pick this program.</summary>
    public string Name { get; }

    public RlShader Shader { get; }

    /// <summary>Whether the program compiled (the library falls back to its default shader otherwise).</summary>
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Copies the material's properties and the host values into the uniforms; the program must be active.</summary>
    public void Apply(Material material, float time, Vector2 size, float cornerRadius)
    {
        for (var i = 0; i < _properties.Length; i++)
        {
            ref readonly var p = ref _properties[i];
            if (p.Location < 0)
                continue;
            switch (p.Kind)
            {
                case MaterialPropertyKind.Float:
                    Raylib.SetShaderValue(Shader, p.Location, material.GetFloat(p.Name), ShaderUniformDataType.Float);
                    break;
                case MaterialPropertyKind.Vector:
                    Raylib.SetShaderValue(Shader, p.Location, material.GetVector(p.Name), ShaderUniformDataType.Vec4);
                    break;
                default:
                    var c = material.GetColor(p.Name);
                    Raylib.SetShaderValue(Shader, p.Location, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                    break;
            }
        }
        Raylib.SetShaderValue(Shader, _time, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _size, size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _radius, cornerRadius, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (IsValid)
            Raylib.UnloadShader(Shader);
    }

    private readonly record struct Property(string Name, MaterialPropertyKind Kind, int Location);
}

/// <summary>
/// The programs of the shaders from content, compiled the first time a material asks for one. A
/// shader that does not compile is reported once; graphics that use it are drawn plain.
/// </summary>
internal sealed class MaterialPrograms : IDisposable
{
    private readonly Dictionary<Shader, MaterialProgram?> _byShader = [];

    /// <summary>The program for <paramref name="material"/>'s shader, or null when it has none (a built-in, or one that did not compile).</summary>
    public MaterialProgram? For(Material? material)
    {
        if (material?.Shader is not { Source: { } source } shader)
            return null;
        if (!_byShader.TryGetValue(shader, out var program))
        {
            program = new MaterialProgram(shader.Name, source);
            if (!program.IsValid)
            {
                Log.Warning($"The shader '{shader.Name}' did not compile; graphics that use it are drawn plain.");
                program.Dispose();
                program = null;
            }
            _byShader.Add(shader, program);
        }
        return program;
    }

    public void Dispose()
    {
        foreach (var program in _byShader.Values)
            program?.Dispose();
        _byShader.Clear();
    }
}
