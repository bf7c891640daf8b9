using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Rendering;

/// <summary>The kind of value a material property was last set with.</summary>
public enum MaterialPropertyKind
{
    Float,
    Vector,
    Color,
}

/// <summary>One property of a material: its name, kind and value (a float is the vector's x; a colour is r, g, b, a).</summary>
public readonly record struct MaterialProperty(string Name, MaterialPropertyKind Kind, Vector4 Value);

/// <summary>A designer's starting value of a float property.</summary>
public sealed class MaterialFloat
{
    public string Name = "";

    public float Value;
}

/// <summary>A designer's starting value of a vector property.</summary>
public sealed class MaterialVector
{
    public string Name = "";

    public Vector4 Value;
}

/// <summary>A designer's starting value of a colour property.</summary>
public sealed class MaterialColor
{
    public string Name = "";

    public Color Value = Color.White;
}

/// <summary>
/// A shader with float, vector and colour properties, read by the backend when it draws. Setting a
/// property that exists allocates nothing, so values can be sent every frame. As an asset it names
/// its shader in <see cref="ShaderName"/> and may give starting values, which apply at first use.
/// Reading a property that was never set gives zero.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The shader's registered name (designer-set); kept in step with <see cref="Shader"/>.</summary>
    public string ShaderName = "";

    /// <summary>Starting float values (designer-set).</summary>
    public List<MaterialFloat> Floats = [];

    /// <summary>Starting vector values (designer-set).</summary>
    public List<MaterialVector> Vectors = [];

    /// <summary>Starting colour values (designer-set).</summary>
    public List<MaterialColor> Colors = [];

    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<MaterialProperty> _properties = [];
    private bool _initialised;
    private Shader? _shader;
    private string _shaderFor = "";

    /// <summary>A material without a shader (the designer's form, before <see cref="ShaderName"/> is read).</summary>
    public Material() { }

    /// <summary>A material of <paramref name="shader"/> without properties.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ShaderName = shader.Name;
    }

    /// <summary>A new material with the same shader and the current values of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.Initialise();
        Name = source.Name;
        ShaderName = source.ShaderName;
        _initialised = true;
        foreach (var p in source._properties)
            Write(p.Name, p.Kind, p.Value);
    }

    /// <summary>The shader registered under <see cref="ShaderName"/>, or null when none is.</summary>
    public Shader? Shader
    {
        get
        {
            // Drawing asks every frame; look the name up again only when it changed (or was not registered yet).
            if (_shader == null || !ReferenceEquals(_shaderFor, ShaderName))
            {
                _shaderFor = ShaderName;
                _shader = ShaderName.Length == 0 ? null : Shader.Find(ShaderName);
            }
            return _shader;
        }
        set => ShaderName = value?.Name ?? "";
    }

    /// <summary>Number of properties set so far; see <see cref="GetProperty"/>.</summary>
    public int PropertyCount
    {
        get
        {
            Initialise();
            return _properties.Count;
        }
    }

    /// <summary>The property at <paramref name="index"/> (0 to <see cref="PropertyCount"/> − 1), in the order they were first set.</summary>
    public MaterialProperty GetProperty(int index)
    {
        Initialise();
        return _properties[index];
    }

    /// <summary>Whether a property of that name was set (or given a starting value).</summary>
    public bool HasProperty(string name)
    {
        Initialise();
        return _index.ContainsKey(name);
    }

    /// <summary>Sets a float property, adding it the first time; the backend sends it with the next draw.</summary>
    public void SetFloat(string name, float value) => Write(name, MaterialPropertyKind.Float, new Vector4(value, 0f, 0f, 0f));

    /// <summary>Sets a vector property, adding it the first time.</summary>
    public void SetVector(string name, Vector4 value) => Write(name, MaterialPropertyKind.Vector, value);

    /// <summary>Sets a colour property, adding it the first time.</summary>
    public void SetColor(string name, Color value) => Write(name, MaterialPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>A property's value as a float (a vector's x); 0 when it was never set.</summary>
    public float GetFloat(string name) => Read(name).X;

    /// <summary>A property's value as a vector; zero when it was never set.</summary>
    public Vector4 GetVector(string name) => Read(name);

    /// <summary>A property's value as a colour; transparent black when it was never set.</summary>
    public Color GetColor(string name)
    {
        var v = Read(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    private Vector4 Read(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Initialise();
        return _index.TryGetValue(name, out var i) ? _properties[i].Value : Vector4.Zero;
    }

    private void Write(string name, MaterialPropertyKind kind, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Initialise();
        if (_index.TryGetValue(name, out var i))
        {
            _properties[i] = new MaterialProperty(_properties[i].Name, kind, value);
            return;
        }
        _index.Add(name, _properties.Count);
        _properties.Add(new MaterialProperty(name, kind, value));
    }

    /// <summary>Applies the designer's starting values once, before the first read or write.</summary>
    private void Initialise()
    {
        if (_initialised)
            return;
        _initialised = true;
        foreach (var f in Floats)
            SetFloat(f.Name, f.Value);
        foreach (var v in Vectors)
            SetVector(v.Name, v.Value);
        foreach (var c in Colors)
            SetColor(c.Name, c.Value);
    }
}
