using Quorrel.Engine.Core;

namespace Quorrel.Engine.Rendering;

/// <summary>
/// A shader by name. The registry is shared by the whole process, as the programs it names are:
/// the engine registers its built-ins (<see cref="Lit"/>, <see cref="Unlit"/>, <see cref="UI"/>),
/// which every backend draws in its own way, and a game's content adds its own shaders
/// (<see cref="ShaderAsset"/>), each with the GLSL a window backend compiles. Safe to use from
/// parallel test worlds.
/// </summary>
public sealed class Shader
{
    /// <summary>The lit 3D shader: diffuse, ambient and fog.</summary>
    public const string Lit = "Lit";

    /// <summary>A 3D shader that shows its colour without lighting.</summary>
    public const string Unlit = "Unlit";

    /// <summary>The default shader of user-interface graphics.</summary>
    public const string UI = "UI";

    private static readonly Lock _gate = new();
    private static readonly Dictionary<string, Shader> _registry = new(StringComparer.Ordinal);

    static Shader()
    {
        Register(Lit);
        Register(Unlit);
        Register(UI);
    }

    private Shader(string name, ShaderSource? source)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }

    /// <summary>The GLSL and properties of a shader from content; null for the built-ins and names registered in code.</summary>
    public ShaderSource? Source { get; }

    /// <summary>
    /// The shader named <paramref name="name"/>, or null. A name not registered yet is looked for
    /// among the shader assets of the current world's content (read once per resource folder).
    /// </summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Registered(name) is { } shader)
            return shader;
        if (World.Current is not { } world)
            return null;
        ContentShaders.RegisterFrom(world);
        return Registered(name);
    }

    /// <summary>Registers <paramref name="name"/> (once; a second call returns the same shader).</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_gate)
        {
            if (!_registry.TryGetValue(name, out var shader))
            {
                shader = new Shader(name, null);
                _registry.Add(name, shader);
            }
            return shader;
        }
    }

    /// <summary>Registers a shader from content; null when done, otherwise why not.</summary>
    internal static string? Register(string name, ShaderSource source)
    {
        lock (_gate)
        {
            if (_registry.TryGetValue(name, out var existing))
            {
                // The same content read from a second folder (a copy of the game) is the same shader.
                if (existing.Source is { } known && known.Vertex == source.Vertex && known.Fragment == source.Fragment && known.Properties.SequenceEqual(source.Properties))
                    return null;
                return existing.Source == null
                    ? $"'{name}' is the name of a shader the engine already has"
                    : $"another shader named '{name}' was read before, from other content";
            }
            _registry.Add(name, new Shader(name, source));
            return null;
        }
    }

    private static Shader? Registered(string name)
    {
        lock (_gate)
            return _registry.GetValueOrDefault(name);
    }

    public override string ToString() => Name;
}
