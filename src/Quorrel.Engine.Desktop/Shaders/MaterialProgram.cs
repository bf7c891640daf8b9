using System.Numerics;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>The kind of a material property a program reads.</summary>
internal enum PropertyKind
{
    Float,
    Vector,
    Color,
}

/// <summary>
/// A GLSL program that draws user-interface graphics whose material names it. Before each quad the
/// renderer copies the material's properties into the program's uniforms, plus the host's own:
/// the clock ("hostTime"), the drawn size in pixels ("hostSize") and the corner radius ("hostRadius").
/// </summary>
internal sealed class MaterialProgram : IDisposable
{
    private readonly Property[] _properties;
    private readonly int _time;
    private readonly int _size;
    private readonly int _radius;

    public MaterialProgram(string name, string vertexSource, string fragmentSource, params (string Name, PropertyKind Kind)[] properties)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        _properties = new Property[properties.Length];
        for (var i = 0; i < properties.Length; i++)
            _properties[i] = new Property(properties[i].Name, properties[i].Kind, Raylib.GetShaderLocation(Shader, properties[i].Name));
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
                case PropertyKind.Float:
                    Raylib.SetShaderValue(Shader, p.Location, material.GetFloat(p.Name), ShaderUniformDataType.Float);
                    break;
                case PropertyKind.Vector:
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

    public void Dispose() => Raylib.UnloadShader(Shader);

    private readonly record struct Property(string Name, PropertyKind Kind, int Location);
}

/// <summary>The programs this backend offers to materials, by shader name.</summary>
internal sealed class MaterialPrograms : IDisposable
{
    /// <summary>The liquid fill bar's shader name, as materials give it.</summary>
    public const string BarShaderName = "Shader Graphs/Bar";

    private readonly Dictionary<string, MaterialProgram> _byName = new(StringComparer.Ordinal);

    public MaterialPrograms()
    {
        Add(new MaterialProgram(BarShaderName, BarShaderSource.Vertex, BarShaderSource.Fragment,
            ("_Amount", PropertyKind.Float),
            ("_Rotation", PropertyKind.Float),
            ("_MovingAmount", PropertyKind.Float),
            ("_DissolveTransition", PropertyKind.Float),
            ("_DissolveAmount", PropertyKind.Float),
            ("_BorderNoiseScale", PropertyKind.Float),
            ("_InsideNoiseScale", PropertyKind.Float),
            ("_Spherize", PropertyKind.Float),
            ("_InsideNoiseIntensity", PropertyKind.Float),
            ("_BorderDistortionAmount", PropertyKind.Float),
            ("_InsideNoiseRoundFactor", PropertyKind.Float),
            ("_PixelSize", PropertyKind.Vector),
            ("_Ratio", PropertyKind.Vector),
            ("_Color", PropertyKind.Color),
            ("_BackgroundColor", PropertyKind.Color)));
    }

    /// <summary>Every program, for registering their names with the engine.</summary>
    public IEnumerable<MaterialProgram> All => _byName.Values;

    /// <summary>The program for <paramref name="material"/>'s shader, or null when this backend has none.</summary>
    public MaterialProgram? For(Material? material)
    {
        var name = material?.Shader?.Name;
        return name != null && _byName.TryGetValue(name, out var program) ? program : null;
    }

    public void Dispose()
    {
        foreach (var program in _byName.Values)
            program.Dispose();
        _byName.Clear();
    }

    private void Add(MaterialProgram program)
    {
        if (!program.IsValid)
            Log.Warning($"The shader '{program.Name}' did not compile; graphics that use it are drawn plain.");
        _byName.Add(program.Name, program);
    }
}
