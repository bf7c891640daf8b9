/*
 * Checks how FloorLayers cuts a floor into rectangles where other flat planes lie on it, so that
 * the hidden part is not drawn. Each test builds shapes with Plane or Shape, calls PiecesOf with
 * all the shapes and the one to cut, and examines the returned areas in world x and z. An empty
 * result means that the shape is drawn whole. Inside, with a positive or negative margin, is the
 * yardstick for what a piece or a stripe covers.
 */
using System.Numerics;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Desktop.Tests;

public sealed class FloorLayersTests
{
    private readonly MeshCache _meshes = new();
    private readonly FloorLayers _floors = new();

    [Fact]
    public void A_lawn_under_stripes_keeps_every_point_the_stripes_leave_and_none_well_inside_them()
    {
        var lawn = Plane(80f, 90f, Vector3.Zero);
        // The first stripe covers z -4 to -2 and the lane z -3.7 to -0.3, so two of the holes
        // overlap and have to be cut as one union.
        var stripes = new[]
        {
            Plane(25f, 2f, new Vector3(0f, 0.005f, -3f)),
            Plane(25f, 2f, new Vector3(0f, 0.005f, 1f)),
            Plane(23f, 3.4f, new Vector3(2f, 0.01f, -2f)), // a lane over both stripes and the lawn between
        };
        var pieces = _floors.PiecesOf([lawn, .. stripes], lawn);

        Assert.NotEmpty(pieces);
        Assert.InRange(pieces.Count, 1, FloorLayers.MaxPieces);
        var areas = stripes.Select(Area).ToArray();
        // Steps of 0.25 are exact in binary, so the samples land on the lawn's edges at 40 and 45
        // without drift.
        for (var x = -40f; x <= 40f; x += 0.25f)
        {
            for (var z = -45f; z <= 45f; z += 0.25f)
            {
                // Each sample must be covered by a piece or a stripe. Both may cover it only in a
                // rim along the stripe's edge, as wide as FloorLayers.Overlap plus 0.01 of slack.
                var inPiece = pieces.Any(p => Inside(p, x, z, 0f));
                Assert.True(inPiece || areas.Any(a => Inside(a, x, z, 0f)), $"({x}, {z}) is shown by no layer");
                Assert.False(inPiece && areas.Any(a => Inside(a, x, z, -FloorLayers.Overlap - 0.01f)), $"({x}, {z}) is drawn under a stripe");
            }
        }
        // Areas are axis-aligned, so two opposite corners inside the lawn prove that the whole
        // piece is.
        Assert.All(pieces, p => Assert.True(Inside(Area(lawn), p.MinX, p.MinZ, 0f) && Inside(Area(lawn), p.MaxX, p.MaxZ, 0f)));
    }

    [Fact]
    public void The_stripes_themselves_and_a_lawn_under_nothing_are_drawn_whole()
    {
        var lawn = Plane(80f, 90f, Vector3.Zero);
        var stripe = Plane(25f, 2f, new Vector3(0f, 0.005f, 0f));
        Assert.Empty(_floors.PiecesOf([lawn, stripe], stripe));
        Assert.Empty(_floors.PiecesOf([lawn], lawn));
    }

    public static TheoryData<string> Uncut => ["too high above", "turned an eighth", "tilted", "a box", "a thin line", "too many holes"];

    [Theory]
    [MemberData(nameof(Uncut))]
    public void A_lawn_is_drawn_whole_where_nothing_lies_flat_on_it_or_the_cut_would_be_too_fine(string what)
    {
        var lawn = Plane(80f, 90f, Vector3.Zero);
        // Each arm breaks one condition for cutting. The last arm sets 400 tiles of 1 x 1 two
        // units apart on a 20 x 20 grid, and its array also gives the switch its type, as the
        // bracketed arms have none of their own.
        var onTop = what switch
        {
            "too high above" => [Plane(10f, 10f, new Vector3(0f, FloorLayers.MaxGap * 2f, 0f))],
            "turned an eighth" => [Plane(10f, 10f, new Vector3(0f, 0.005f, 0f), Matrix4x4.CreateRotationY(float.Pi / 4f))],
            "tilted" => [Plane(10f, 10f, new Vector3(0f, 0.005f, 0f), Matrix4x4.CreateRotationX(0.1f))],
            "a box" => [Shape(PrimitiveShape.Box, new Vector3(10f, 0.01f, 10f), Matrix4x4.CreateTranslation(0f, 0.005f, 0f))],
            "a thin line" => [Plane(23f, 0.25f, new Vector3(0f, 0.012f, 0f))],
            _ => Enumerable.Range(0, 400).Select(i => Plane(1f, 1f, new Vector3(i % 20 * 2f - 19f, 0.005f, i / 20 * 2f - 19f))).ToArray(),
        };
        Assert.Empty(_floors.PiecesOf([lawn, .. onTop], lawn));
    }

    [Fact]
    public void A_checkerboard_of_flags_cuts_the_lawn_into_many_pieces()
    {
        var lawn = Plane(80f, 90f, Vector3.Zero);
        // Twelve rows of four flags, every second row shifted by 3. Flag 0 lies at (-9, -15) and
        // flag 5 at (0, -12). At 2.9 wide on a 3-unit grid, diagonal neighbours stay 0.1 apart.
        var flags = Enumerable.Range(0, 48).Select(i => Plane(2.9f, 2.9f, new Vector3(i % 4 * 6f - 9f + i / 4 % 2 * 3f, 0.005f, i / 4 * 3f - 15f))).ToArray();
        var pieces = _floors.PiecesOf([lawn, .. flags], lawn);
        Assert.InRange(pieces.Count, 49, FloorLayers.MaxPieces);
        // M41 and M43 are the x and z of a flag's centre, which no piece may cover.
        Assert.DoesNotContain(pieces, p => flags.Any(f => Inside(p, f.Matrix.M41, f.Matrix.M43, 0f)));
    }

    [Fact]
    public void A_quarter_turned_and_stretched_lawn_is_cut_along_its_footprint()
    {
        // 10 wide and 40 long, turned a quarter: 40 along x and 10 along z in the world.
        var lawn = Plane(10f, 20f, Vector3.Zero, Matrix4x4.CreateScale(1f, 1f, 2f) * Matrix4x4.CreateRotationY(float.Pi / 2f));
        var patch = Plane(4f, 4f, new Vector3(0f, 0.005f, 0f));
        var pieces = _floors.PiecesOf([lawn, patch], lawn);

        Assert.NotEmpty(pieces);
        Assert.Equal(-20f, pieces.Min(p => p.MinX), 3);
        Assert.Equal(20f, pieces.Max(p => p.MaxX), 3);
        Assert.Equal(-5f, pieces.Min(p => p.MinZ), 3);
        Assert.Equal(5f, pieces.Max(p => p.MaxZ), 3);
        Assert.DoesNotContain(pieces, p => Inside(p, 0f, 0f, 0f));
    }

    /// <summary>
    /// The pose is applied before the move, so a plane turns about its own centre and still ends up
    /// at the given place.
    /// </summary>
    private RenderPlan.Shape Plane(float width, float length, Vector3 at, Matrix4x4? pose = null) =>
        Shape(PrimitiveShape.Plane, new Vector3(width, 0f, length), (pose ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(at));

    private RenderPlan.Shape Shape(PrimitiveShape kind, Vector3 size, Matrix4x4 matrix)
    {
        var key = new MeshCache.Key(kind, size);
        return new RenderPlan.Shape { Key = key, Mesh = _meshes.Get(key), Matrix = matrix, Color = new Raylib_cs.Color(90, 160, 90, 255) };
    }

    /// <summary>An unturned plane's footprint.</summary>
    private static FloorLayers.Area Area(RenderPlan.Shape plane)
    {
        // The half extent comes from the mesh and only the translation from the matrix, so a
        // stretch in the matrix would be missed as well as a turn.
        var half = plane.Mesh!.HalfExtent;
        var at = plane.Matrix.Translation;
        return new FloorLayers.Area(at.X - half.X, at.Z - half.Z, at.X + half.X, at.Z + half.Z);
    }

    /// <summary>Whether (x, z) lies in <paramref name="area"/> grown by <paramref name="margin"/> (shrunk where negative).</summary>
    private static bool Inside(FloorLayers.Area area, float x, float z, float margin) =>
        x >= area.MinX - margin && x <= area.MaxX + margin && z >= area.MinZ - margin && z <= area.MaxZ + margin;
}
