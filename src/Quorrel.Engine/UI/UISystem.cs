using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

namespace Quorrel.Engine.UI;

/// <summary>
/// The world's user interface: canvases, layout, hit testing, clicks and the draw list. The world
/// calls <see cref="ProcessPointer"/> once per frame, after the physics steps and before the frame
/// callbacks; the window backend calls <see cref="CollectDrawList"/> after the frame to draw it.
/// </summary>
public sealed class UISystem : WorldSystem
{
    /// <summary>
    /// Real seconds after a release during which a press near it (within <see cref="TapThroughReach"/>) does
    /// not go to a control that came on since that release: the second tap of a double tap, meant for the
    /// control that opened a screen, is not taken by what the screen put under the finger.
    /// </summary>
    public const double TapThroughSeconds = 0.3;

    /// <summary>How near the last release, as a share of the screen's shorter side, a press counts as its double tap.</summary>
    public const float TapThroughReach = 0.12f;

    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly UIPass _pass = new();
    private readonly Stack<CanvasLayout> _spareLayouts = new();
    private Selectable? _pressed;
    private bool _pressedOver;
    private double _releasedAt = double.NegativeInfinity;
    private Vector2 _releasedWhere;
    private int _screenVersion;

    internal UISystem(World world) => _world = world;

    /// <summary>
    /// Measures labels' texts for best fit: the window backend sets one that uses its fonts; without it
    /// an approximation stands in.
    /// </summary>
    public ITextMeasure TextMeasure
    {
        get => _pass.TextMeasure;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _pass.TextMeasure)
                return;
            _pass.TextMeasure = value;
            MarkAllForLayout();
        }
    }

    /// <summary>The enabled canvases on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    protected internal override void BeforeFrame() => ProcessPointer();

    /// <summary>
    /// Brings the canvases that take hits up to date and handles this frame's pointer: sets <see cref="Pointer.IsOverUI"/> when
    /// the pointer lies on a graphic that takes hits and, in the frame of a press, whether the press went
    /// down on one (<see cref="Pointer.PressStartedOverUI"/>); remembers the control a press fell on, and clicks
    /// it when the release falls on the same control while it is still interactable. A press that
    /// started elsewhere, or a release off the pressed control, clicks nothing; so does a press soon after
    /// the last release and near it (<see cref="TapThroughSeconds"/>, <see cref="TapThroughReach"/>) on a
    /// control that came on after it (a control that appears under a press never had it).
    /// </summary>
    internal void ProcessPointer()
    {
        var pointer = _world.Pointer;
        if (_canvases.Count == 0)
        {
            pointer.IsOverUI = false;
            _pressed = null;
            return;
        }
        Run(hitsOnly: true);
        var hit = _pass.HitTest(pointer.Position);
        pointer.IsOverUI = hit != null;
        var over = hit == null ? null : SelectableOf(hit);

        if (pointer.Pressed)
        {
            pointer.PressStartedOverUI = hit != null;
            _pressed = over != null && over.CanClick && !CameOnSinceTheLastTap(over) ? over : null;
        }
        else if (_pressed != null && !_pressed.IsActiveAndEnabled)
            _pressed = null; // hidden or destroyed while held: the press is over
        _pressedOver = _pressed != null && over == _pressed;
        if (pointer.Released)
        {
            _releasedAt = _world.Time.UnscaledTime;
            _releasedWhere = pointer.Position;
            var target = _pressed;
            _pressed = null;
            _pressedOver = false;
            if (target != null && target == over && target.CanClick)
                Activate(target);
        }
        else if (!pointer.Held)
        {
            _pressed = null;
            _pressedOver = false;
        }
    }

    private bool CameOnSinceTheLastTap(Selectable control)
    {
        if (control.ShownAt < _releasedAt || _world.Time.UnscaledTime - _releasedAt >= TapThroughSeconds)
            return false;
        var reach = TapThroughReach * Math.Min(_world.Screen.Width, _world.Screen.Height);
        return Vector2.DistanceSquared(_world.Pointer.Position, _releasedWhere) < reach * reach;
    }

    /// <summary>
    /// Brings the interface up to date and fills <paramref name="items"/> (cleared first) with what to
    /// draw this frame, in draw order. Allocates nothing once the list has grown to its size.
    /// </summary>
    public void CollectDrawList(List<UIDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        if (_canvases.Count == 0)
            return;
        Run(hitsOnly: false);
        var order = _pass.Order;
        for (var c = 0; c < order.Count; c++)
        {
            var entries = order[c].Layout!.Entries;
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Drawn && !entries[i].Culled)
                    items.Add(entries[i].Item);
            }
        }
    }

    /// <summary>The topmost graphic that takes hits at <paramref name="screenPoint"/> (pixels, origin bottom-left), or null.</summary>
    public Graphic? GraphicAt(Vector2 screenPoint)
    {
        if (_canvases.Count == 0)
            return null;
        Run(hitsOnly: true);
        return _pass.HitTest(screenPoint);
    }

    /// <summary>
    /// The screen pixels (origin bottom-left) covered by <paramref name="rect"/> on its screen-space
    /// canvas: its axis-aligned bounds, after laying out the chain of rectangles above it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The rectangle is not inside a screen-space canvas.</exception>
    public Rect ScreenRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = OuterCanvasOf(rect);
        if (canvas == null || canvas.Mode != CanvasMode.ScreenSpace)
            throw new InvalidOperationException($"'{rect.Name}' is not inside a screen-space canvas.");
        var size = LayOutChain(rect, canvas);
        var local = new Rect(-size.X * rect.Pivot.X, -size.Y * rect.Pivot.Y, size.X, size.Y);
        return ScreenBox.Of(rect.LocalToWorld, local, canvas.ScaleFactor).Bounds;
    }

    /// <summary>The centre of <paramref name="rect"/> in screen pixels (see <see cref="ScreenRect"/>).</summary>
    public Vector2 ScreenCenter(RectTransform rect) => ScreenRect(rect).Center;

    /// <summary>
    /// Lists an enabled canvas, to be laid out in full. The canvases its tree was laid out by (an outer
    /// one it is now nested in, or itself before it was nested) lay out again too.
    /// </summary>
    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        var layout = _spareLayouts.Count > 0 ? _spareLayouts.Pop() : new CanvasLayout();
        layout.Begin(canvas);
        canvas.Layout = layout;
        canvas.Transform.ForgetLayout();
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        if (!_canvases.Remove(canvas))
            return;
        canvas.Transform.ForgetLayout();
        var layout = canvas.Layout!;
        canvas.Layout = null;
        layout.End();
        _spareLayouts.Push(layout);
    }

    /// <summary>Brings the canvases up to date, laying them all out again first when the screen changed.</summary>
    private void Run(bool hitsOnly)
    {
        if (_world.Screen.Version != _screenVersion)
        {
            _screenVersion = _world.Screen.Version;
            MarkAllForLayout();
        }
        _pass.Run(_canvases, _pressed, _pressedOver, hitsOnly);
    }

    private void MarkAllForLayout()
    {
        for (var i = 0; i < _canvases.Count; i++)
            _canvases[i].Layout!.NeedsLayout = true;
    }

    private void Activate(Selectable target)
    {
        try
        {
            target.Activate();
        }
        catch (Exception e)
        {
            _world.ReportException(e, $"Click of {target}");
        }
    }

    /// <summary>The nearest enabled control on the graphic's object or above it, within its canvas.</summary>
    private static Selectable? SelectableOf(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable s && s.IsActiveAndEnabled)
                    return s;
            }
            if (t.SceneObject.GetComponent<Canvas>() is { IsNested: false })
                break;
        }
        return null;
    }

    private static Canvas? OuterCanvasOf(Transform transform)
    {
        Canvas? outer = null;
        for (var t = transform; t != null; t = t.Parent)
            outer = t.SceneObject.GetComponent<Canvas>() ?? outer;
        return outer;
    }

    /// <summary>Lays out the rectangles from the canvas down to <paramref name="transform"/>; returns its size.</summary>
    private static Vector2 LayOutChain(Transform transform, Canvas canvas)
    {
        var rect = transform as RectTransform;
        if (transform == canvas.Transform)
        {
            if (rect != null)
                UILayout.PlaceCanvasRoot(canvas, rect);
            return canvas.Size;
        }
        var parent = transform.Parent!;
        var parentSize = LayOutChain(parent, canvas);
        var parentRect = parent as RectTransform;
        if (parentRect != null && parent.SceneObject.GetComponent<VerticalLayout>() is { IsActiveAndEnabled: true } layout)
            layout.Arrange(parentRect, parentSize);
        if (rect == null)
            return Vector2.Zero;
        rect.Reconcile(parentSize, parentRect?.Pivot ?? Vector2.Zero);
        return rect.SizeIn(parentSize);
    }
}
