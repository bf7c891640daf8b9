using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Effects;

/// <summary>One live particle as the backend draws it: a camera-facing quad at a world position.</summary>
public struct Particle
{
    internal Vector3 Local;
    internal Vector3 Velocity;
    internal float Age;
    internal float Lifetime;

    /// <summary>World position of the quad's centre.</summary>
    public Vector3 Position { readonly get; internal set; }

    /// <summary>Edge length of the quad in world units.</summary>
    public float Size { readonly get; internal set; }

    public Color Color { readonly get; internal set; }
}
