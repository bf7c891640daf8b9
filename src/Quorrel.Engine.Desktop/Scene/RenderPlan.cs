using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Desktop;

/// <summary>Which batch a shape is drawn in.</summary>
internal enum RenderPass
{
    Lit,
    Unlit,
    Transparent,
}

/// <summary>
/// Decides, frame by frame, where each mesh renderer is drawn. A lit opaque shape that stayed
/// unchanged (pose, shape, colour, material) for <see cref="StillFramesBeforeStatic"/> frames joins
/// the static set, which the renderer builds once and redraws as it is; a change, or the renderer
/// going away, sends it back and marks the static set for rebuilding. Everything else is drawn from
/// the dynamic list, rebuilt every frame. Both lists run from the nearest shape to the farthest, so
/// that opaque shapes hide what lies behind them before it is shaded; a shape's distance is that of
/// the far side of its bounding sphere, so a floor under everything comes after what stands on it.
/// A round shape only a few pixels across is drawn coarse (fewer slices and rings): its tiny triangles
/// would cost a rasteriser several times their pixels. Allocates only when a renderer is seen for the
/// first time.
/// </summary>
internal sealed class RenderPlan
{
    /// <summary>Frames a shape must stay unchanged before it joins the static set.</summary>
    public const int StillFramesBeforeStatic = 30;

    /// <summary>A round shape whose radius on screen falls below this many pixels is drawn coarse...</summary>
    public const float CoarseBelowPixels = 10f;

    /// <summary>...and drawn finely again once it grows beyond this many, so one at the limit does not flicker between the two.</summary>
    public const float FineAbovePixels = 12f;

    private readonly MeshCache _meshes;
    private readonly Dictionary<MeshRenderer, Shape> _shapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shape> _dynamic = new(256);
    private readonly List<Shape> _static = new(256);
    private readonly List<MeshRenderer> _gone = [];
    private static readonly Comparison<Shape> _nearestFirst = static (a, b) => a.Depth.CompareTo(b.Depth);
    private int _frame;
    private bool _staticDirty;

    public RenderPlan(MeshCache meshes) => _meshes = meshes;

    /// <summary>The shapes to draw from per-frame batches this frame, nearest first.</summary>
    public IReadOnlyList<Shape> Dynamic => _dynamic;

    /// <summary>
    /// The shapes of the static set, nearest first as seen when it changed (valid after an
    /// <see cref="Update"/> that reported a change).
    /// </summary>
    public IReadOnlyList<Shape> Static => _static;

    /// <summary>
    /// Takes this frame's renderers, seen from <paramref name="eye"/>; returns true when the static set
    /// changed and must be rebuilt from <see cref="Static"/>. <paramref name="focalPixels"/> is the pixels
    /// one unit spans at one unit's distance (0: every shape is drawn finely).
    /// </summary>
    public bool Update(IReadOnlyList<MeshRenderer> renderers, Vector3 eye, float focalPixels = 0f)
    {
        _frame++;
        _dynamic.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!_shapes.TryGetValue(renderer, out var shape))
            {
                shape = new Shape();
                _shapes.Add(renderer, shape);
            }
            shape.SeenFrame = _frame;
            Observe(renderer, shape, eye, focalPixels);
            shape.Depth = FarReach(shape, eye);
            if (!shape.InStatic)
                _dynamic.Add(shape);
        }
        _dynamic.Sort(_nearestFirst);
        ForgetGone(renderers.Count);
        if (!_staticDirty)
            return false;
        _staticDirty = false;
        _static.Clear();
        foreach (var shape in _shapes.Values)
        {
            if (shape.InStatic)
                _static.Add(shape);
        }
        _static.Sort(_nearestFirst);
        return true;
    }

    /// <summary>The distance from <paramref name="eye"/> to the far side of the shape's bounding sphere.</summary>
    private static float FarReach(Shape shape, Vector3 eye)
    {
        ref readonly var m = ref shape.Matrix;
        // The mesh's box, stretched along the matrix's axes: its half diagonal is the sphere's radius.
        var half = shape.Mesh!.HalfExtent;
        var across = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length() * half.X, new Vector3(m.M21, m.M22, m.M23).Length() * half.Y, new Vector3(m.M31, m.M32, m.M33).Length() * half.Z);
        return Vector3.Distance(m.Translation, eye) + across.Length();
    }

    private void Observe(MeshRenderer renderer, Shape shape, Vector3 eye, float focalPixels)
    {
        var matrix = renderer.Transform.LocalToWorld;
        var key = MeshCache.KeyOf(renderer, Coarse(renderer, in matrix, shape.Key.Coarse, eye, focalPixels));
        var color = renderer.Color;
        var material = renderer.Material;
        if (material != null && material.HasProperty("_Color"))
        {
            var tint = material.GetColor("_Color");
            color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }
        var bytes = Colors.ToBytes(color);
        var pass = bytes.A < 255 ? RenderPass.Transparent
            : material?.Shader?.Name == Shader.Unlit ? RenderPass.Unlit
            : RenderPass.Lit;

        var changed = shape.Mesh == null || matrix != shape.Matrix || key != shape.Key || pass != shape.Pass
            || bytes.R != shape.Color.R || bytes.G != shape.Color.G || bytes.B != shape.Color.B || bytes.A != shape.Color.A;
        if (changed)
        {
            if (shape.Mesh == null || key != shape.Key)
                shape.Mesh = _meshes.Get(key);
            shape.Key = key;
            shape.Matrix = matrix;
            shape.Color = bytes;
            shape.Pass = pass;
            shape.Still = 0;
            if (shape.InStatic)
            {
                shape.InStatic = false;
                _staticDirty = true;
            }
            return;
        }
        if (shape.Still < StillFramesBeforeStatic)
            shape.Still++;
        if (!shape.InStatic && shape.Pass == RenderPass.Lit && shape.Still >= StillFramesBeforeStatic)
        {
            shape.InStatic = true;
            _staticDirty = true;
        }
    }

    /// <summary>Whether a round shape is small enough on screen to be drawn coarse; <paramref name="now"/> is whether it is.</summary>
    private static bool Coarse(MeshRenderer renderer, in Matrix4x4 m, bool now, Vector3 eye, float focalPixels)
    {
        if (focalPixels <= 0f || renderer.Shape is PrimitiveShape.Box or PrimitiveShape.Plane)
            return false;
        var radius = renderer.Radius * float.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        var pixels = radius * focalPixels / float.Max(Vector3.Distance(m.Translation, eye), 1e-3f);
        return pixels < (now ? FineAbovePixels : CoarseBelowPixels);
    }

    /// <summary>Drops the shapes of renderers that were not listed this frame (disabled or destroyed).</summary>
    private void ForgetGone(int listed)
    {
        if (_shapes.Count == listed)
            return;
        foreach (var (renderer, shape) in _shapes)
        {
            if (shape.SeenFrame != _frame)
                _gone.Add(renderer);
        }
        for (var i = 0; i < _gone.Count; i++)
        {
            if (_shapes.Remove(_gone[i], out var shape) && shape.InStatic)
                _staticDirty = true;
        }
        _gone.Clear();
    }

    /// <summary>One renderer's shape as drawn: its mesh, world matrix, colour and pass.</summary>
    internal sealed class Shape
    {
        public Matrix4x4 Matrix;
        public MeshCache.Key Key;
        public MeshData? Mesh;
        public RlColor Color;
        public RenderPass Pass;
        public int Still;
        public bool InStatic;
        public int SeenFrame;
        public float Depth;
    }
}
