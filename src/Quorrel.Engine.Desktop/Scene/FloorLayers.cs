using System.Numerics;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Ground drawn in layers (a lawn, stripes a few millimetres above it, lanes above those) shades each
/// covered pixel once per layer, and a software rasteriser pays for every layer even where the depth test
/// hides it. So a flat, upward-facing, axis-aligned plane of the static set is drawn as the pieces of it
/// that no such plane just above covers. The pieces reach a little under the layer above, so no crack can
/// open along its edges, and overlap each other by as much, which shows nothing: they have one colour, one
/// height and one normal. Layers turned by other angles than quarter turns are drawn whole.
/// </summary>
internal sealed class FloorLayers
{
    /// <summary>How far above a layer another may lie and still count as lying on it.</summary>
    public const float MaxGap = 0.05f;

    /// <summary>How far a piece reaches under the layer above it, and into its neighbours.</summary>
    public const float Overlap = 0.05f;

    /// <summary>At most this many pieces replace one plane; beyond it the layers above are too many and too fine to be worth cutting out.</summary>
    public const int MaxPieces = 256;

    /// <summary>A hole narrower than this (after its margins) saves less than its pieces' edges cost.</summary>
    public const float MinHole = 0.25f;

    private const float Flat = 1e-4f;
    private const float Straight = 1e-5f;

    private readonly List<Layer> _layers = new(64);
    private readonly List<Area> _holes = new(64);
    private readonly List<Area> _cut = new(MaxPieces * 4);
    private readonly List<Area> _next = new(MaxPieces * 4);
    private readonly List<Area> _other = new(MaxPieces * 4);

    /// <summary>
    /// Appends <paramref name="shapes"/> to <paramref name="batch"/> in their order, each covered ground layer
    /// as its visible pieces (meshes from <paramref name="meshes"/>). Allocates only for piece sizes not seen before.
    /// </summary>
    public void Append(IReadOnlyList<RenderPlan.Shape> shapes, GeometryBatch batch, MeshCache meshes)
    {
        FindLayers(shapes);
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!TryCut(shape))
            {
                batch.Append(shape.Mesh!, in shape.Matrix, shape.Color);
                continue;
            }
            var height = shape.Matrix.M42;
            for (var p = 0; p < _cut.Count; p++)
            {
                var piece = _cut[p];
                var mesh = meshes.Get(new MeshCache.Key(PrimitiveShape.Plane, new Vector3(piece.Width, 0f, piece.Depth)));
                var at = Matrix4x4.CreateTranslation((piece.MinX + piece.MaxX) * 0.5f, height, (piece.MinZ + piece.MaxZ) * 0.5f);
                batch.Append(mesh, in at, shape.Color);
            }
        }
    }

    /// <summary>The pieces <see cref="Append"/> would draw for <paramref name="shape"/>, for tests; empty when it is drawn whole.</summary>
    internal IReadOnlyList<Area> PiecesOf(IReadOnlyList<RenderPlan.Shape> shapes, RenderPlan.Shape shape)
    {
        FindLayers(shapes);
        return TryCut(shape) ? _cut : [];
    }

    private void FindLayers(IReadOnlyList<RenderPlan.Shape> shapes)
    {
        _layers.Clear();
        for (var i = 0; i < shapes.Count; i++)
        {
            if (AsLayer(shapes[i]) is { } layer)
                _layers.Add(layer);
        }
    }

    /// <summary>
    /// Cuts the layers that lie just above <paramref name="shape"/> out of it, into <see cref="_cut"/>;
    /// false when it is no layer, nothing covers it, or the cut would make too many pieces.
    /// </summary>
    private bool TryCut(RenderPlan.Shape shape)
    {
        if (_layers.Count < 2 || AsLayer(shape) is not { } floor)
            return false;
        _holes.Clear();
        for (var i = 0; i < _layers.Count; i++)
        {
            var above = _layers[i];
            var gap = above.Height - floor.Height;
            if (gap <= 0f || gap > MaxGap)
                continue;
            var hole = above.Area.Shrunk(2f * Overlap).Clipped(floor.Area);
            if (hole.Width >= MinHole && hole.Depth >= MinHole)
                _holes.Add(hole);
        }
        if (_holes.Count == 0)
            return false;
        // Cutting across first or along first leaves different pieces; the fewer the better.
        Subtract(floor.Area, across: true, _cut);
        Subtract(floor.Area, across: false, _other);
        if (_other.Count < _cut.Count)
        {
            _cut.Clear();
            _cut.AddRange(_other);
        }
        if (_cut.Count > MaxPieces)
            return false;
        for (var i = 0; i < _cut.Count; i++)
            _cut[i] = _cut[i].Grown(Overlap).Clipped(floor.Area);
        return true;
    }

    /// <summary>
    /// <paramref name="whole"/> less every hole, as rectangles in <paramref name="pieces"/>. Each hole splits a
    /// rectangle it meets into the strips beside it: those across the full width first when <paramref name="across"/>.
    /// </summary>
    private void Subtract(Area whole, bool across, List<Area> pieces)
    {
        pieces.Clear();
        pieces.Add(whole);
        for (var h = 0; h < _holes.Count; h++)
        {
            var hole = _holes[h];
            _next.Clear();
            for (var i = 0; i < pieces.Count; i++)
            {
                var r = pieces[i];
                if (hole.MinX >= r.MaxX || hole.MaxX <= r.MinX || hole.MinZ >= r.MaxZ || hole.MaxZ <= r.MinZ)
                {
                    _next.Add(r);
                    continue;
                }
                var inner = hole.Clipped(r);
                if (across)
                {
                    Keep(new Area(r.MinX, r.MinZ, r.MaxX, inner.MinZ));
                    Keep(new Area(r.MinX, inner.MaxZ, r.MaxX, r.MaxZ));
                    Keep(new Area(r.MinX, inner.MinZ, inner.MinX, inner.MaxZ));
                    Keep(new Area(inner.MaxX, inner.MinZ, r.MaxX, inner.MaxZ));
                }
                else
                {
                    Keep(new Area(r.MinX, r.MinZ, inner.MinX, r.MaxZ));
                    Keep(new Area(inner.MaxX, r.MinZ, r.MaxX, r.MaxZ));
                    Keep(new Area(inner.MinX, r.MinZ, inner.MaxX, inner.MinZ));
                    Keep(new Area(inner.MinX, inner.MaxZ, inner.MaxX, r.MaxZ));
                }
            }
            pieces.Clear();
            pieces.AddRange(_next);
        }
    }

    private void Keep(Area piece)
    {
        if (piece.Width > Flat && piece.Depth > Flat)
            _next.Add(piece);
    }

    /// <summary>The shape as a ground layer: a plane facing up whose sides run along the world's x and z axes.</summary>
    private static Layer? AsLayer(RenderPlan.Shape shape)
    {
        if (shape.Key.Shape != PrimitiveShape.Plane)
            return null;
        ref readonly var m = ref shape.Matrix;
        // Local y stays up; local x and z each lie along a world axis (quarter turns, stretches, mirrors).
        var upright = Zero(m.M21) && Zero(m.M23) && m.M22 > 0f && Zero(m.M12) && Zero(m.M32);
        var alongAxes = (Zero(m.M11) || Zero(m.M13)) && (Zero(m.M31) || Zero(m.M33));
        if (!upright || !alongAxes)
            return null;
        var half = shape.Mesh!.HalfExtent;
        var reachX = float.Abs(m.M11) * half.X + float.Abs(m.M31) * half.Z;
        var reachZ = float.Abs(m.M13) * half.X + float.Abs(m.M33) * half.Z;
        return new Layer(new Area(m.M41 - reachX, m.M43 - reachZ, m.M41 + reachX, m.M43 + reachZ), m.M42);
    }

    private static bool Zero(float value) => float.Abs(value) < Straight;

    private readonly record struct Layer(Area Area, float Height);

    /// <summary>A rectangle on the ground, in world x and z.</summary>
    internal readonly record struct Area(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        public float Width => MaxX - MinX;

        public float Depth => MaxZ - MinZ;

        public Area Shrunk(float by) => new(MinX + by, MinZ + by, MaxX - by, MaxZ - by);

        public Area Grown(float by) => Shrunk(-by);

        public Area Clipped(Area to) => new(float.Max(MinX, to.MinX), float.Max(MinZ, to.MinZ), float.Min(MaxX, to.MaxX), float.Min(MaxZ, to.MaxZ));
    }
}
