using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

namespace Quorrel.Engine.UI;

/// <summary>How a canvas places its rectangle.</summary>
public enum CanvasMode
{
    /// <summary>Covers the screen; scaled from the reference resolution.</summary>
    ScreenSpace,

    /// <summary>Drawn at its object's position in the scene (health bars over characters).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a user interface tree; its object needs a <see cref="RectTransform"/>. A canvas on an
/// object below another canvas is part of the outer one and has no effect of its own.
/// <para>
/// A screen-space canvas covers the screen. It scales the <see cref="ReferenceResolution"/> to fit
/// inside the screen (<see cref="ScaleFactor"/> is the smaller of the two axis ratios), so the whole
/// reference rectangle stays visible and the canvas grows along the longer axis when the screen's
/// aspect differs; at 9:16 it is exactly the reference size. Its object is kept at its pivot point in
/// canvas units, so world positions inside it are canvas units from the lower-left corner.
/// </para>
/// <para>
/// A world-space canvas is drawn in its object's plane in the scene, with its own size delta as its
/// size; its object's local scale is kept at <see cref="WorldScale"/> (scale a child to animate).
/// Screen-space canvases draw over world-space ones.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour, ILayoutOwner
{
    private CanvasMode _mode = CanvasMode.ScreenSpace;
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private int _sortOrder;
    private float _worldScale = 0.01f;
    private float _alpha = 1f;
    private bool _takesHits;

    /// <summary>Screen space or world space, as described above.</summary>
    public CanvasMode Mode
    {
        get => _mode;
        set => Set(ref _mode, value);
    }

    /// <summary>The layout size that screen-space canvases are designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => Set(ref _referenceResolution, value);
    }

    /// <summary>Higher orders draw on top and take hits first (ties: the later canvas on top).</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => Set(ref _sortOrder, value);
    }

    /// <summary>World units per layout unit of a world-space canvas.</summary>
    public float WorldScale
    {
        get => _worldScale;
        set => Set(ref _worldScale, value);
    }

    /// <summary>Multiplies the alpha of everything the canvas draws.</summary>
    public float Alpha
    {
        get => _alpha;
        set => Set(ref _alpha, value);
    }

    /// <summary>Whether a world-space canvas takes pointer hits (screen-space canvases always do).</summary>
    public bool TakesHits
    {
        get => _takesHits;
        set => Set(ref _takesHits, value);
    }

    /// <summary>The laid-out state the user-interface pass keeps for this canvas while it is registered.</summary>
    internal CanvasLayout? Layout { get; set; }

    /// <summary>Screen pixels per layout unit of a screen-space canvas (1 for world space).</summary>
    public float ScaleFactor
    {
        get
        {
            if (Mode == CanvasMode.WorldSpace)
                return 1f;
            var screen = World.Screen;
            var reference = ValidReference;
            return float.Min(screen.Width / reference.X, screen.Height / reference.Y);
        }
    }

    /// <summary>The canvas rectangle's size in layout units.</summary>
    public Vector2 Size
    {
        get
        {
            if (Mode == CanvasMode.WorldSpace)
                return SceneObject.RectTransform?.SizeDelta ?? Vector2.Zero;
            var scale = ScaleFactor;
            return new Vector2(World.Screen.Width / scale, World.Screen.Height / scale);
        }
    }

    /// <summary>True when an ancestor carries a canvas too.</summary>
    internal bool IsNested
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() != null)
                    return true;
            }
            return false;
        }
    }

    private Vector2 ValidReference =>
        ReferenceResolution.X > 0f && ReferenceResolution.Y > 0f ? ReferenceResolution : new Vector2(1080f, 1920f);

    /// <summary>Lays the canvas out again in the next pass.</summary>
    internal void MarkLayoutDirty()
    {
        if (Layout != null)
            Layout.NeedsLayout = true;
    }

    /// <summary>
    /// A change at <paramref name="at"/>, a transform of this canvas, decides the layout: the subtree of
    /// the nearest rectangle laid out as part of the canvas is laid out again (its parent's, when a
    /// vertical layout places it), or the whole canvas when that is its root or holds controls. While the
    /// pass lays the canvas out, changes it makes itself to transforms it has not reached yet are part of
    /// that layout; any other change waits for the next pass.
    /// </summary>
    internal void LayoutChangedAt(Transform at)
    {
        if (Layout is not { } layout)
            return;
        if (layout.LayingOut)
        {
            if (at.LayoutStamp != layout.Walk && layout.Reaches(at))
                return;
            layout.NeedsLayout = true;
            return;
        }
        if (layout.NeedsLayout)
            return;
        var region = layout.HeldAbove(at);
        if (region is { Laid.Arranged: true })
            region = region.Parent as RectTransform;
        if (region == null || region == Transform || region.Laid.HasControls)
            layout.NeedsLayout = true;
        else
            layout.Relay(region);
    }

    /// <summary>
    /// A transform of this canvas was moved, turned or scaled. A rectangle laid out as movable (an
    /// animated or tweened control, a damage number) has only its subtree's entries placed again; the
    /// root's own pose is compared in every pass instead, so a world-space canvas that follows a
    /// character is only moved, not laid out again; any other move lays its subtree out again.
    /// </summary>
    internal void TransformMoved(Transform moved)
    {
        if (moved == Transform)
            return;
        if (Layout is { LayingOut: false, NeedsLayout: false } layout && moved is RectTransform { Laid.Movable: true } rect && layout.Holds(rect))
            layout.Move(rect);
        else
            LayoutChangedAt(moved);
    }

    bool ILayoutOwner.IsNested => IsNested;

    void ILayoutOwner.TransformMoved(Transform moved) => TransformMoved(moved);

    void ILayoutOwner.LayoutChangedAt(Transform at) => LayoutChangedAt(at);

    void ILayoutOwner.MarkLayoutDirty() => MarkLayoutDirty();

    internal override void OnEngineEnable()
    {
        var root = SceneObject.RectTransform;
        if (root == null)
        {
            World.Logger.Write(LogLevel.Error, $"Canvas '{Name}' needs an object with a layout rectangle; it draws nothing.");
            return;
        }
        UILayout.PlaceCanvasRoot(this, root);
        World.UI.Register(this);
    }

    internal override void OnEngineDisable() => World.UI.Unregister(this);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkLayoutDirty();
    }
}
