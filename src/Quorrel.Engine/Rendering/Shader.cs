namespace Quorrel.Engine;

/// <summary>
/// A shader by name. The registry is shared by the whole process, as the programs it names are:
/// the engine registers the names it knows so that it runs headless, and the window backend
/// binds a real program to each name it can compile. Safe to use from parallel test worlds.
/// </summary>
public sealed class Shader
{
    /// <summary>The lit 3D shader: diffuse, ambient and fog.</summary>
    public const string Lit = "Lit";

    /// <summary>A 3D shader that shows its colour without lighting.</summary>
    public const string Unlit = "Unlit";

    /// <summary>The default shader of user-interface graphics.</summary>
    public const string UI = "UI";

    /// <summary>The liquid fill bar of the user interface.</summary>
    public const string Bar = "Shader Graphs/Bar";

    private static readonly Lock _gate = new();
    private static readonly Dictionary<string, Shader> _registry = new(StringComparer.Ordinal);

    static Shader()
    {
        Register(Lit);
        Register(Unlit);
        Register(UI);
        Register(Bar);
    }

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>The registered shader named <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
            return _registry.GetValueOrDefault(name);
    }

    /// <summary>Registers <paramref name="name"/> (once; a second call returns the same shader).</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_gate)
        {
            if (!_registry.TryGetValue(name, out var shader))
            {
                shader = new Shader(name);
                _registry.Add(name, shader);
            }
            return shader;
        }
    }

    public override string ToString() => Name;
}
