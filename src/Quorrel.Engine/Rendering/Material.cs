using System.Numerics;

namespace Quorrel.Engine;

/// <summary>A shader by name; the backend fills the registry with real programs.</summary>
public sealed class Shader
{
    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>The registered shader named <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name) => throw new NotImplementedException(name);
}

/// <summary>A shader with float, vector and colour properties.</summary>
public sealed class Material : Asset
{
    public Material() { }

    public Material(Shader shader) => Shader = shader;

    public Shader? Shader { get; set; }

    public void SetFloat(string name, float value) => throw new NotImplementedException();

    public void SetVector(string name, Vector4 value) => throw new NotImplementedException();

    public void SetColor(string name, Color value) => throw new NotImplementedException();

    public float GetFloat(string name) => throw new NotImplementedException();

    public Vector4 GetVector(string name) => throw new NotImplementedException();

    public Color GetColor(string name) => throw new NotImplementedException();
}
