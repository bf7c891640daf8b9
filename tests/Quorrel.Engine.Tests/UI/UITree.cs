using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Tests;

/// <summary>Builds user-interface trees in code for the UI tests.</summary>
internal static class UITree
{
    /// <summary>A canvas object (screen space unless told otherwise).</summary>
    public static Canvas Canvas(World world, CanvasMode mode = CanvasMode.ScreenSpace, int sortOrder = 0, string name = "Canvas")
    {
        var obj = new SceneObject(world, name, rect: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.Mode = mode;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rectangle under <paramref name="parent"/> with centre anchors and pivot unless given.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(parent.World, name, rect: true);
        var rect = obj.RectTransform!;
        rect.SetParent(parent.Transform, keepWorldPose: false);
        rect.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rect.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>An image on a new rectangle.</summary>
    public static Image Image(Component parent, string name, Vector2 position, Vector2 size)
    {
        var rect = Rect(parent, name, position, size);
        return rect.SceneObject.AddComponent<Image>();
    }

    /// <summary>A button with its image on a new rectangle.</summary>
    public static Button Button(Component parent, string name, Vector2 position, Vector2 size)
    {
        var image = Image(parent, name, position, size);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>The pixel at the centre of a rectangle.</summary>
    public static Vector2 Center(World world, Component component) =>
        world.UI.ScreenCenter(component.SceneObject.RectTransform!);

    /// <summary>Asserts two rectangles agree to within a thousandth of a pixel.</summary>
    public static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        Assert.True(
            float.Abs(expected.X - actual.X) <= tolerance && float.Abs(expected.Y - actual.Y) <= tolerance
            && float.Abs(expected.Width - actual.Width) <= tolerance && float.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
