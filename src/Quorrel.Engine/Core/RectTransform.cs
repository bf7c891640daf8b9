using System.Numerics;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Core;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Whether <paramref name="point"/> lies inside or on an edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The rectangle spanned by two corners.</summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The common part of two rectangles; zero-sized where they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return FromMinMax(min, max);
    }

    /// <summary>Whether the two rectangles share an area (touching edges do not count).</summary>
    public bool Overlaps(Rect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;
}

/// <summary>
/// The layout rectangle of a user-interface object. Anchors are fractions of the parent's
/// rectangle (0 left/bottom, 1 right/top); the pivot is a fraction of the own rectangle; the
/// anchored position moves the pivot from the anchors' reference point; the size delta is the
/// size beyond the span of the anchors.
/// <para>
/// Position model: the object's local origin is its pivot. <see cref="Transform.LocalPosition"/>
/// (x, y) is the pivot point relative to the parent rectangle's pivot, in layout units, so a
/// child's world pose follows from the ordinary transform chain. <see cref="AnchoredPosition"/>
/// and <see cref="Transform.LocalPosition"/> are two views of one value: whichever was written
/// last wins. Writing the local or world position (a tween, <see cref="Transform.SetParent"/>
/// keeping the world pose) changes the anchored position; writing the anchored position, the
/// anchors or the pivot, or a change of the parent's size (a window resize) moves the local
/// position. The two are reconciled when the anchored position is read and whenever the canvas is
/// laid out (<see cref="UISystem"/>, in the pass before the frame callbacks or the one when the
/// backend collects the draw list, after any change). The z of the local position is kept as it is.
/// </para>
/// <para>
/// Setting a member to a different value, moving, turning or scaling the transform, and changes of
/// its children, lay its canvas out again in the next pass; nothing else does.
/// </para>
/// <para>
/// On a screen-space canvas world positions are canvas units with the origin at the canvas's
/// lower-left corner (the screen's lower-left pixel); the canvas keeps its own object's position
/// at its pivot point. On a world-space canvas world positions are scene positions.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // The local position as the last reconcile left it; a different value means the transform was moved.
    private Vector3 _reconciledLocal;

    /// <summary>What the last layout of its canvas kept about it.</summary>
    internal LaidRect Laid;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle; the anchored position is kept, so the rectangle moves with it.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            Reconcile();
            if (_anchorMin == value)
                return;
            _anchorMin = value;
            Reconcile();
            LayoutChanged();
        }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle; the anchored position is kept, so the rectangle moves with it.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            Reconcile();
            if (_anchorMax == value)
                return;
            _anchorMax = value;
            Reconcile();
            LayoutChanged();
        }
    }

    /// <summary>The point the rectangle is placed, rotated and scaled about, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            Reconcile();
            if (_pivot == value)
                return;
            _pivot = value;
            Reconcile();
            LayoutChanged();
        }
    }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's layout units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Reconcile();
            return _anchoredPosition;
        }
        set
        {
            Reconcile();
            if (_anchoredPosition == value)
                return;
            _anchoredPosition = value;
            Reconcile();
            LayoutChanged();
        }
    }

    /// <summary>The size beyond the anchors' span of the parent (with equal anchors: the size itself).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value)
                return;
            _sizeDelta = value;
            LayoutChanged();
        }
    }

    /// <summary>Lower-left offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>
    /// The rectangle's size in layout units: the anchors' span of the parent's size plus the size delta.
    /// The root of a canvas has the canvas's size (<see cref="Canvas.Size"/>).
    /// </summary>
    public Vector2 Size
    {
        get
        {
            var canvas = OwnCanvas();
            if (canvas != null)
                return canvas.Size;
            return SizeIn(Parent is RectTransform parent ? parent.Size : Vector2.Zero);
        }
    }

    /// <summary>The rectangle in the object's own layout frame (the pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along both axes (the span of the anchors plus the size delta).</summary>
    public void SetSize(Vector2 size, Vector2 parentSize)
    {
        SizeDelta = size - (AnchorMax - AnchorMin) * parentSize;
    }

    /// <summary>Sets the size along both axes inside the current parent.</summary>
    public void SetSize(Vector2 size) => SetSize(size, Parent is RectTransform parent ? parent.Size : Vector2.Zero);

    /// <summary>This rectangle inside a parent rectangle, in the parent's units.</summary>
    public Rect Layout(Rect parent)
    {
        var anchorMin = parent.Min + AnchorMin * parent.Size;
        var anchorMax = parent.Min + AnchorMax * parent.Size;
        var size = anchorMax - anchorMin + SizeDelta;
        var pivotPoint = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The size inside a parent of <paramref name="parentSize"/>.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>The layout (a canvas) whose root this is (not one nested in another), or null.</summary>
    private ILayoutOwner? OwnCanvas()
    {
        var canvas = SceneObject.GetComponent<ILayoutOwner>();
        return canvas != null && !canvas.IsNested ? canvas : null;
    }

    /// <summary>Reconciles the local and anchored positions inside the current parent.</summary>
    private void Reconcile()
    {
        if (!Attached)
            return;
        if (Parent is RectTransform parent)
            Reconcile(parent.Size, parent.Pivot);
        else
            Reconcile(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>
    /// Reconciles the local and anchored positions inside a parent of the given size and pivot: a moved
    /// transform updates the anchored position, otherwise the local position follows the anchors.
    /// </summary>
    internal void Reconcile(Vector2 parentSize, Vector2 parentPivot)
    {
        var reference = parentSize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot - parentPivot);
        var local = LocalPosition;
        if (local != _reconciledLocal)
            _anchoredPosition = new Vector2(local.X, local.Y) - reference;
        var wanted = reference + _anchoredPosition;
        if (local.X != wanted.X || local.Y != wanted.Y)
        {
            local = new Vector3(wanted, local.Z);
            LocalPosition = local;
        }
        _reconciledLocal = local;
    }
}
