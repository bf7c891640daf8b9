/*
 * Reduces a transformed rectangle to a centre, a size and one turn; drawing reads Unturned and
 * Degrees, while clipping and hit testing read Bounds and Contains.
 */
using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>A screen rectangle in pixels, turned about its centre.</summary>
internal readonly record struct ScreenBox(Vector2 Center, Vector2 Size, float Cos, float Sin)
{
    /// <summary>The screen box of a local rectangle under a transform matrix, at <paramref name="scale"/> pixels per unit.</summary>
    public static ScreenBox Of(in Matrix4x4 m, Rect local, float scale)
    {
        var center = Vector3.Transform(new Vector3(local.Center, 0f), m);
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        var lengthX = axisX.Length();
        var size = new Vector2(local.Width * lengthX, local.Height * axisY.Length()) * scale;
        // The turn comes from the x axis alone; a zero-length axis counts as unturned, since
        // dividing by it would give NaN.
        var (cos, sin) = lengthX > 0f ? (axisX.X / lengthX, axisX.Y / lengthX) : (1f, 0f);
        // Snaps rounding noise to exactly no turn, which Degrees tests for; a half turn has a
        // negative cosine and is kept.
        if (float.Abs(sin) < 1e-6f && cos > 0f)
            (cos, sin) = (1f, 0f);
        return new ScreenBox(new Vector2(center.X, center.Y) * scale, size, cos, sin);
    }

    public Rect Unturned => new(Center.X - Size.X * 0.5f, Center.Y - Size.Y * 0.5f, Size.X, Size.Y);

    public float Degrees => Sin == 0f && Cos > 0f ? 0f : float.Atan2(Sin, Cos) * (180f / float.Pi);

    /// <summary>The axis-aligned bounds of the turned rectangle.</summary>
    public Rect Bounds
    {
        get
        {
            // Half extents: a 100 by 20 box at a quarter turn gives 10 by 50.
            var half = new Vector2(
                float.Abs(Cos) * Size.X + float.Abs(Sin) * Size.Y,
                float.Abs(Sin) * Size.X + float.Abs(Cos) * Size.Y) * 0.5f;
            return Rect.FromMinMax(Center - half, Center + half);
        }
    }

    public bool Contains(Vector2 point)
    {
        var d = point - Center;
        // Turns the offset back by the box's angle, to compare with the unturned half sizes, edges
        // included.
        var x = d.X * Cos + d.Y * Sin;
        var y = -d.X * Sin + d.Y * Cos;
        return float.Abs(x) <= Size.X * 0.5f && float.Abs(y) <= Size.Y * 0.5f;
    }
}
