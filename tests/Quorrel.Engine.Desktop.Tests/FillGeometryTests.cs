/*
 * Checks the outlines FillGeometry.Polygon writes for partly filled images, in a unit square whose
 * y runs up. Each test passes a buffer of MaxPoints, takes the returned count as the number of
 * points in use, and judges the outline by its area, its centroid or the angle swept at its first
 * point. Area and Centroid build on the same shoelace sum, so no test depends on the exact list of
 * corners.
 */
using System.Numerics;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Desktop.Tests;

public class FillGeometryTests
{
    /// <summary>
    /// Must rise and end at 1: the radial test wants each area to exceed the one before, and
    /// compares the last one with the whole square.
    /// </summary>
    private static readonly float[] _amounts = [0.1f, 0.25f, 0.5f, 0.8f, 1f];

    public static TheoryData<FillMethod, int, bool> RadialFills()
    {
        var data = new TheoryData<FillMethod, int, bool>();
        // Three methods, four origins and two directions make 24 cases.
        foreach (var method in new[] { FillMethod.Radial90, FillMethod.Radial180, FillMethod.Radial360 })
        {
            for (var origin = 0; origin < 4; origin++)
            {
                data.Add(method, origin, true);
                data.Add(method, origin, false);
            }
        }
        return data;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0)]
    [InlineData(FillMethod.Horizontal, 1)]
    [InlineData(FillMethod.Vertical, 0)]
    [InlineData(FillMethod.Vertical, 1)]
    public void Linear_fills_cover_their_amount_of_the_image(FillMethod method, int origin)
    {
        var points = new Vector2[FillGeometry.MaxPoints];
        foreach (var amount in _amounts)
        {
            var count = FillGeometry.Polygon(method, origin, amount, true, points);
            Assert.Equal(4, count);
            // The whole square has area 1, so the filled area equals the amount itself.
            Assert.Equal(amount, Area(points.AsSpan(0, count)), 4);
        }
    }

    [Theory]
    [MemberData(nameof(RadialFills))]
    public void Radial_fills_sweep_their_share_of_the_angle_and_grow_to_the_whole_image(FillMethod method, int origin, bool clockwise)
    {
        var span = method switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
        var points = new Vector2[FillGeometry.MaxPoints];
        var previousArea = 0f;
        foreach (var amount in _amounts)
        {
            // The buffer is reused for every amount, so only the first count entries belong to
            // this polygon.
            var count = FillGeometry.Polygon(method, origin, amount, clockwise, points);
            Assert.InRange(count, 3, FillGeometry.MaxPoints);
            for (var i = 0; i < count; i++)
            {
                Assert.InRange(points[i].X, -1e-5f, 1f + 1e-5f);
                Assert.InRange(points[i].Y, -1e-5f, 1f + 1e-5f);
            }
            var area = Area(points.AsSpan(0, count));
            Assert.True(area > previousArea, $"{amount}: the filled part must grow");
            previousArea = area;
            // A full turn of 360 degrees brings the last edge point back onto the first, where the
            // angle reads 0, so the full amount is judged by its area alone.
            if (amount < 1f)
            {
                // The angle at the pivot from the first edge point to the last, turning the fill's way.
                var from = points[1] - points[0];
                var to = points[count - 1] - points[0];
                // Atan2 of cross and dot product is positive for a counter-clockwise turn and
                // stays within 180 degrees either way. A clockwise sweep of 288 degrees (0.8 of
                // 360) gives a turn of 72, a swept value of -72, and 288 once 360 is added.
                var turn = float.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * (180f / float.Pi);
                var swept = clockwise ? -turn : turn;
                if (swept < 0f)
                    swept += 360f;
                Assert.Equal(amount * span, swept, 2);
            }
        }
        Assert.Equal(1f, previousArea, 4);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true, 0.25f, 0.125f, 0.5f)]   // from the left
    [InlineData(FillMethod.Horizontal, 1, true, 0.25f, 0.875f, 0.5f)]   // from the right
    [InlineData(FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0.75f)]       // from the top
    [InlineData(FillMethod.Radial360, 2, true, 0.25f, 0.75f, 0.75f)]    // from twelve o'clock, clockwise: top right
    [InlineData(FillMethod.Radial360, 2, false, 0.25f, 0.25f, 0.75f)]   // counter-clockwise: top left
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 0.25f, 0.25f)]    // from six o'clock, clockwise: bottom left
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 0.25f, 0.5f)]      // on the bottom edge, clockwise: the left half first
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 0.333f, 0.667f)]    // at the bottom-left corner, clockwise: from the left edge
    public void Fills_start_where_their_origin_and_direction_say(FillMethod method, int origin, bool clockwise, float amount, float cx, float cy)
    {
        var points = new Vector2[FillGeometry.MaxPoints];
        var count = FillGeometry.Polygon(method, origin, amount, clockwise, points);
        // The centroid tells apart fills of equal area: a quarter from the left centres on x
        // 0.125, one from the right on 0.875.
        var centroid = Centroid(points.AsSpan(0, count));
        Assert.Equal(cx, centroid.X, 2);
        Assert.Equal(cy, centroid.Y, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Nothing_is_drawn_for_an_empty_or_broken_amount(float amount)
    {
        // NaN compares false with every number, so a plain "amount <= 0" check alone would let it
        // through.
        var points = new Vector2[FillGeometry.MaxPoints];
        Assert.Equal(0, FillGeometry.Polygon(FillMethod.Radial360, 0, amount, true, points));
    }

    /// <summary>
    /// Shoelace formula; the absolute value makes the result independent of the direction the
    /// points run in.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        var twice = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return float.Abs(twice) * 0.5f;
    }

    /// <summary>
    /// Area-weighted centre of a simple polygon. The sign of the winding cancels in the division,
    /// but the area must not be zero. For (0,0), (0,1), (1,1) twice is -1 and sum is (-1,-2), which
    /// gives (1/3, 2/3).
    /// </summary>
    private static Vector2 Centroid(ReadOnlySpan<Vector2> p)
    {
        var twice = 0f;
        var sum = Vector2.Zero;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            var cross = a.X * b.Y - b.X * a.Y;
            twice += cross;
            sum += (a + b) * cross;
        }
        return sum / (3f * twice);
    }
}
