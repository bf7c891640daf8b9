using System.Numerics;
using System.Runtime.InteropServices;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.UI;

/// <summary>Hit testing on the draw list: which graphic takes the pointer at a screen point.</summary>
internal static class UIHitTest
{

    /// <summary>
    /// The topmost hittable graphic at <paramref name="screenPoint"/> (pixels): screen-space canvases
    /// first, then world-space canvases that take hits, through the main camera's ray.
    /// </summary>
    public static Graphic? Topmost(List<Canvas> order, Vector2 screenPoint)
    {
        Ray? ray = null;
        var rayTried = false;
        for (var c = order.Count - 1; c >= 0; c--)
        {
            var entries = CollectionsMarshal.AsSpan(order[c].Layout!.Entries);
            for (var i = entries.Length - 1; i >= 0; i--)
            {
                ref readonly var e = ref entries[i];
                if (!e.Hittable || e.Culled)
                    continue;
                if (!e.Item.WorldSpace)
                {
                    if (e.HitBox.Contains(screenPoint) && (!e.Item.Clipped || e.Item.ClipRect.Contains(screenPoint)))
                        return e.Item.Source;
                    continue;
                }
                if (!rayTried)
                {
                    rayTried = true;
                    ray = Camera.Main?.ScreenPointToRay(screenPoint);
                }
                if (ray is { } r && HitsQuad(r, e.Hit0, e.Hit1, e.Hit3))
                    return e.Item.Source;
            }
        }
        return null;
    }

    /// <summary>Screen-space canvases take the pointer; world-space ones only when they say so.</summary>
    public static bool TakesHits(Canvas canvas) => canvas.Mode == CanvasMode.ScreenSpace || canvas.TakesHits;

    private static bool HitsQuad(Ray ray, Vector3 corner0, Vector3 corner1, Vector3 corner3)
    {
        var edgeX = corner1 - corner0;
        var edgeY = corner3 - corner0;
        var normal = Vector3.Cross(edgeX, edgeY);
        var facing = Vector3.Dot(ray.Direction, normal);
        if (float.Abs(facing) < 1e-12f)
            return false;
        var distance = Vector3.Dot(corner0 - ray.Origin, normal) / facing;
        if (distance < 0f)
            return false;
        var offset = ray.GetPoint(distance) - corner0;
        var u = Vector3.Dot(offset, edgeX) / edgeX.LengthSquared();
        var v = Vector3.Dot(offset, edgeY) / edgeY.LengthSquared();
        return u is >= 0f and <= 1f && v is >= 0f and <= 1f;
    }
}
