using System.Numerics;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// The part of an image that a fill leaves visible, as a convex polygon in the image's unit square
/// (0..1 on both axes, y up), fanned from its first point. Radial fills measure their angle in the
/// unit square, so half the amount always covers half the image whatever its proportions.
/// </summary>
internal static class FillGeometry
{
    /// <summary>Most points a fill polygon has: pivot, start, four corners, end.</summary>
    public const int MaxPoints = 8;

    private static readonly Vector2[] _corners = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];

    /// <summary>
    /// Writes the visible polygon into <paramref name="points"/> (at least <see cref="MaxPoints"/> long)
    /// and returns how many points it has; 0 when nothing is visible.
    /// </summary>
    public static int Polygon(FillMethod method, int origin, float amount, bool clockwise, Span<Vector2> points)
    {
        amount = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
            return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
                return origin == 1 ? Box(1f - amount, 0f, 1f, 1f, points) : Box(0f, 0f, amount, 1f, points);
            case FillMethod.Vertical:
                return origin == 1 ? Box(0f, 1f - amount, 1f, 1f, points) : Box(0f, 0f, 1f, amount, points);
            case FillMethod.Radial90:
            {
                var corner = ((origin % 4) + 4) % 4;
                var clockwiseStart = 90f - 90f * corner;
                return Sector(_corners[CornerIndex(corner)], clockwise ? clockwiseStart : clockwiseStart - 90f, (clockwise ? -90f : 90f) * amount, points);
            }
            case FillMethod.Radial180:
            {
                var edge = ((origin % 4) + 4) % 4;
                // Outward normal of the edge the half disc stands on: bottom, left, top, right.
                var normal = edge switch { 0 => -90f, 1 => 180f, 2 => 90f, _ => 0f };
                var pivot = edge switch { 0 => new Vector2(0.5f, 0f), 1 => new Vector2(0f, 0.5f), 2 => new Vector2(0.5f, 1f), _ => new Vector2(1f, 0.5f) };
                return Sector(pivot, clockwise ? normal - 90f : normal + 90f, (clockwise ? -180f : 180f) * amount, points);
            }
            default:
            {
                var start = (((origin % 4) + 4) % 4) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                return Sector(new Vector2(0.5f, 0.5f), start, (clockwise ? -360f : 360f) * amount, points);
            }
        }
    }

    // Radial90 origins run bottom-left, top-left, top-right, bottom-right; the corner table runs counter-clockwise from bottom-left.
    private static int CornerIndex(int origin) => origin switch { 0 => 0, 1 => 3, 2 => 2, _ => 1 };

    private static int Box(float x0, float y0, float x1, float y1, Span<Vector2> points)
    {
        points[0] = new Vector2(x0, y0);
        points[1] = new Vector2(x1, y0);
        points[2] = new Vector2(x1, y1);
        points[3] = new Vector2(x0, y1);
        return 4;
    }

    /// <summary>The unit square cut to the sector from <paramref name="startDegrees"/> over <paramref name="sweepDegrees"/> (negative: clockwise).</summary>
    private static int Sector(Vector2 pivot, float startDegrees, float sweepDegrees, Span<Vector2> points)
    {
        var count = 0;
        points[count++] = pivot;
        points[count++] = Boundary(pivot, startDegrees);

        // Corners strictly inside the sweep, in sweep order.
        Span<float> offsets = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        var found = 0;
        var direction = float.Sign(sweepDegrees);
        var reach = float.Abs(sweepDegrees);
        for (var i = 0; i < 4; i++)
        {
            var d = _corners[i] - pivot;
            if (d.LengthSquared() < 1e-12f)
                continue;
            var angle = float.Atan2(d.Y, d.X) * (180f / float.Pi);
            var offset = ((angle - startDegrees) * direction % 360f + 360f) % 360f;
            if (offset <= 1e-4f || offset >= reach - 1e-4f)
                continue;
            var at = found++;
            while (at > 0 && offsets[at - 1] > offset)
            {
                offsets[at] = offsets[at - 1];
                order[at] = order[at - 1];
                at--;
            }
            offsets[at] = offset;
            order[at] = i;
        }
        for (var i = 0; i < found; i++)
            points[count++] = _corners[order[i]];
        points[count++] = Boundary(pivot, startDegrees + sweepDegrees);
        return count;
    }

    /// <summary>Where the ray from <paramref name="pivot"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 Boundary(Vector2 pivot, float degrees)
    {
        var (sin, cos) = float.SinCos(degrees * (float.Pi / 180f));
        var t = float.MaxValue;
        if (cos > 1e-6f)
            t = float.Min(t, (1f - pivot.X) / cos);
        else if (cos < -1e-6f)
            t = float.Min(t, -pivot.X / cos);
        if (sin > 1e-6f)
            t = float.Min(t, (1f - pivot.Y) / sin);
        else if (sin < -1e-6f)
            t = float.Min(t, -pivot.Y / sin);
        var p = pivot + new Vector2(cos, sin) * t;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }
}
