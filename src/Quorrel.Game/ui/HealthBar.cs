using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

/// <summary>
/// A character's world-space health bar. It rests at its designed place above the character; the
/// scene's <see cref="HealthBarLayout"/> moves it from there each frame so that it stays on screen
/// and clear of the other bars.
/// </summary>
public class HealthBar : Behaviour
{
    private Vector3 _restLocalPosition;
    private Canvas? _canvas;

    /// <summary>The designed place in world space, above the character wherever it stands now.</summary>
    internal Vector3 RestPosition => Transform.Parent is { } parent ? parent.TransformPoint(_restLocalPosition) : _restLocalPosition;

    /// <summary>Whether the bar is drawn now.</summary>
    internal bool IsDrawn => _canvas != null && _canvas.Enabled;

    /// <summary>Whether the bar is drawn; hiding keeps it listed with the layout.</summary>
    internal bool Shown
    {
        set
        {
            if (_canvas != null && _canvas.Enabled != value)
                _canvas.Enabled = value;
        }
    }

    /// <summary>The bar's rectangle on screen (pixels, origin bottom-left), as <paramref name="camera"/> sees it now.</summary>
    public Rect ScreenRect(Camera camera) => ScreenRect(camera.Projection, SceneObject.RectTransform!.LocalToWorld);

    /// <summary>The bar's rectangle on screen were its pose <paramref name="pose"/> (its local-to-world matrix).</summary>
    internal Rect ScreenRect(in ScreenProjection projection, in Matrix4x4 pose)
    {
        var rect = SceneObject.RectTransform!;
        var size = rect.SizeDelta;
        var min = -size * rect.Pivot;
        var max = min + size;
        var a = Project(projection, pose, min.X, min.Y);
        var b = Project(projection, pose, max.X, min.Y);
        var c = Project(projection, pose, max.X, max.Y);
        var d = Project(projection, pose, min.X, max.Y);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    protected override void OnCreate()
    {
        _restLocalPosition = Transform.LocalPosition;
        _canvas = GetComponent<Canvas>();
    }

    protected override void OnEnable() => HealthBarLayout.Instance?.Add(this);

    protected override void OnDisable() => HealthBarLayout.Instance?.Remove(this);

    private static Vector2 Project(in ScreenProjection projection, in Matrix4x4 pose, float x, float y)
    {
        var point = projection.Project(Vector3.Transform(new Vector3(x, y, 0f), pose));
        return new Vector2(point.X, point.Y);
    }
}
