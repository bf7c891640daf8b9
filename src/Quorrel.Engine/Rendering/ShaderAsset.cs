using Quorrel.Engine.Content;

namespace Quorrel.Engine.Rendering;

/// <summary>
/// A shader of the game's own, as content in <c>Resources/Shaders/</c>: the name materials give, its
/// two GLSL stages (files beside this one) and the material properties it reads. <see cref="Shader.Find"/>
/// finds it by <see cref="ShaderName"/>; a window backend compiles it when a material first needs it.
/// </summary>
public sealed class ShaderAsset : Asset
{
    /// <summary>The folder under <c>Resources/</c> that shader assets live in.</summary>
    public const string Folder = "Shaders";

    /// <summary>The name materials give in <see cref="Material.ShaderName"/> (designer-set).</summary>
    public string ShaderName = "";

    /// <summary>The file name of the vertex stage's GLSL, in this asset's folder (designer-set).</summary>
    public string Vertex = "";

    /// <summary>The file name of the fragment stage's GLSL, in this asset's folder (designer-set).</summary>
    public string Fragment = "";

    /// <summary>The material properties the program reads, each into the uniform of the same name (designer-set).</summary>
    public List<ShaderProperty> Properties = [];
}

/// <summary>A material property a shader reads: its name (the uniform's) and its kind.</summary>
public struct ShaderProperty
{
    public string Name;

    public MaterialPropertyKind Kind;

    public ShaderProperty(string name, MaterialPropertyKind kind)
    {
        Name = name;
        Kind = kind;
    }
}

/// <summary>The GLSL of a shader from content and the material properties it reads, for a backend to compile.</summary>
public sealed record ShaderSource(string Vertex, string Fragment, IReadOnlyList<ShaderProperty> Properties);
