using System.Numerics;
using System.Runtime.InteropServices;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.UI;

/// <summary>
/// The user interface's pass: keeps every active canvas laid out (reconciling rectangles, applying
/// sliders, toggles and vertical layouts), its graphics listed in draw order with their geometry,
/// clip and tint, and answers hit tests on those lists. A canvas is walked again only when something
/// that decides its layout changed since (see <see cref="CanvasLayout"/>); otherwise a pass fills again
/// only the entries of graphics whose look changed, and moves the entries of a world-space canvas whose
/// root moved. Reuses its buffers; allocates nothing.
/// </summary>
internal sealed class UIPass
{
    private readonly List<Canvas> _order = [];
    private readonly List<(CanvasLayout Layout, Graphic Graphic)> _tinted = [];
    private readonly List<Entry> _entryTail = [];
    private readonly List<RectTransform> _nodeTail = [];
    private int _stamp;
    private int _walks;

    /// <summary>What a walk found in a subtree.</summary>
    [Flags]
    private enum Found
    {
        None = 0,
        Mask = 1,
        Control = 2,
    }

    /// <summary>A listed graphic: its draw item and what hit testing and filling it again need.</summary>
    internal struct Entry
    {
        public UIDrawItem Item;

        /// <summary>False for a hidden mask graphic, which takes hits without being drawn.</summary>
        public bool Drawn;

        /// <summary>Wholly outside the mask that clips it: neither drawn nor hit (kept, to come back when it moves in).</summary>
        public bool Culled;

        /// <summary>A raycast target on a canvas that takes hits.</summary>
        public bool Hittable;

        /// <summary>The graphic's look changed since the entry was filled.</summary>
        public bool Changed;

        /// <summary>The whole rectangle in the graphic's own layout frame (the pivot at the origin).</summary>
        public Rect Local;

        /// <summary>The colour before any control's tint: the graphic's colour times the canvas alpha.</summary>
        public Color Untinted;

        /// <summary>Screen space: the whole rectangle (pixels) and its turn.</summary>
        public ScreenBox HitBox;

        /// <summary>World space: three corners of the whole rectangle (lower-left, lower-right, upper-left).</summary>
        public Vector3 Hit0;

        public Vector3 Hit1;

        public Vector3 Hit3;
    }

    /// <summary>A screen rectangle in pixels, turned about its centre.</summary>
    internal readonly record struct ScreenBox(Vector2 Center, Vector2 Size, float Cos, float Sin)
    {
        public Rect Unturned => new(Center.X - Size.X * 0.5f, Center.Y - Size.Y * 0.5f, Size.X, Size.Y);

        public float Degrees => Sin == 0f && Cos > 0f ? 0f : float.Atan2(Sin, Cos) * (180f / float.Pi);

        /// <summary>The axis-aligned bounds of the turned rectangle.</summary>
        public Rect Bounds
        {
            get
            {
                var half = new Vector2(
                    float.Abs(Cos) * Size.X + float.Abs(Sin) * Size.Y,
                    float.Abs(Sin) * Size.X + float.Abs(Cos) * Size.Y) * 0.5f;
                return Rect.FromMinMax(Center - half, Center + half);
            }
        }

        public bool Contains(Vector2 point)
        {
            var d = point - Center;
            var x = d.X * Cos + d.Y * Sin;
            var y = -d.X * Sin + d.Y * Cos;
            return float.Abs(x) <= Size.X * 0.5f && float.Abs(y) <= Size.Y * 0.5f;
        }
    }

    internal struct CanvasContext
    {
        public bool World;
        public float Scale;
        public float Alpha;
        public bool TakesHits;
        public int SortOrder;
        public Vector2 Size;
    }

    /// <summary>Measures labels' texts for best fit.</summary>
    public ITextMeasure TextMeasure { get; set; } = ApproximateTextMeasure.Instance;

    /// <summary>The canvases of the last run, in draw order; their layouts hold the entries.</summary>
    public List<Canvas> Order => _order;

    /// <summary>
    /// Brings every canvas of <paramref name="canvases"/> up to date and lists it, or with
    /// <paramref name="hitsOnly"/> only those that take hits (a pointer pass: world-space canvases such
    /// as health bars take no pointer, so they are brought up to date only when drawn).
    /// <paramref name="pressed"/> is the control held down, drawn with its pressed tint while
    /// <paramref name="pressedOver"/>.
    /// </summary>
    public void Run(List<Canvas> canvases, Selectable? pressed, bool pressedOver, bool hitsOnly = false)
    {
        _stamp++;
        RemoveTints();
        SortCanvases(canvases, hitsOnly);
        for (var i = 0; i < _order.Count; i++)
            Update(_order[i].Layout!);
        ApplyTints(pressed, pressedOver);
    }

    /// <summary>
    /// The topmost hittable graphic at <paramref name="screenPoint"/> (pixels): screen-space canvases
    /// first, then world-space canvases that take hits, through the main camera's ray.
    /// </summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        Ray? ray = null;
        var rayTried = false;
        for (var c = _order.Count - 1; c >= 0; c--)
        {
            var entries = CollectionsMarshal.AsSpan(_order[c].Layout!.Entries);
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

    /// <summary>Keeps a canvas's object at its place: a screen canvas at its pivot point, a world canvas at its scale.</summary>
    public static void PlaceCanvasRoot(Canvas canvas, RectTransform root)
    {
        if (canvas.Mode == CanvasMode.WorldSpace)
        {
            var scale = new Vector3(canvas.WorldScale);
            if (root.LocalScale != scale)
                root.LocalScale = scale;
            return;
        }
        var pivotPoint = new Vector3(canvas.Size * root.Pivot, 0f);
        if (root.Parent == null)
        {
            if (root.LocalPosition != pivotPoint)
                root.LocalPosition = pivotPoint;
        }
        else if (Vector3.DistanceSquared(root.Position, pivotPoint) > 1e-8f)
        {
            root.Position = pivotPoint;
        }
    }

    /// <summary>The screen box of a local rectangle under a transform matrix, at <paramref name="scale"/> pixels per unit.</summary>
    public static ScreenBox BoxOf(in Matrix4x4 m, Rect local, float scale)
    {
        var center = Vector3.Transform(new Vector3(local.Center, 0f), m);
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        var lengthX = axisX.Length();
        var size = new Vector2(local.Width * lengthX, local.Height * axisY.Length()) * scale;
        var (cos, sin) = lengthX > 0f ? (axisX.X / lengthX, axisX.Y / lengthX) : (1f, 0f);
        if (float.Abs(sin) < 1e-6f && cos > 0f)
            (cos, sin) = (1f, 0f);
        return new ScreenBox(new Vector2(center.X, center.Y) * scale, size, cos, sin);
    }

    private void SortCanvases(List<Canvas> canvases, bool hitsOnly)
    {
        _order.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || (hitsOnly && !TakesHits(canvas)) || canvas.IsNested)
                continue;
            var at = _order.Count;
            while (at > 0 && DrawsBefore(canvas, _order[at - 1]))
                at--;
            _order.Insert(at, canvas);
        }
    }

    private static bool TakesHits(Canvas canvas) => canvas.Mode == CanvasMode.ScreenSpace || canvas.TakesHits;

    private static bool DrawsBefore(Canvas a, Canvas b)
    {
        var aScreen = a.Mode == CanvasMode.ScreenSpace;
        var bScreen = b.Mode == CanvasMode.ScreenSpace;
        if (aScreen != bScreen)
            return !aScreen;
        if (a.SortOrder != b.SortOrder)
            return a.SortOrder < b.SortOrder;
        return a.Sequence < b.Sequence;
    }

    /// <summary>
    /// Brings one canvas up to date: shows its sliders' and toggles' values (which may change the layout
    /// or a graphic's look), then walks its tree when its layout changed (or, on a screen-space canvas,
    /// its root moved), moves every entry when the root of a world-space canvas moved, and otherwise
    /// fills again only the entries whose graphic changed its look.
    /// </summary>
    private void Update(CanvasLayout layout)
    {
        var canvas = layout.Canvas;
        var root = canvas.SceneObject.RectTransform!;
        PlaceCanvasRoot(canvas, root);
        ShowControls(layout);
        layout.Stamp = _stamp;
        var rootMatrix = root.LocalToWorld;
        var moved = rootMatrix != layout.RootMatrix;
        layout.RootMatrix = rootMatrix;
        if (layout.NeedsLayout || (moved && canvas.Mode == CanvasMode.ScreenSpace))
        {
            LayOut(layout, root);
            return;
        }
        RefillChanged(layout);
        if (!RelayChanged(layout))
        {
            LayOut(layout, root);
            return;
        }
        if (moved)
        {
            Refill(layout, 0, layout.Entries.Count);
            layout.ClearMoved();
        }
        else
        {
            RefillMoved(layout);
        }
        RefillChanged(layout);
    }

    /// <summary>Lays out again the subtrees whose layout changed; false when the whole canvas has to be laid out instead.</summary>
    private bool RelayChanged(CanvasLayout layout)
    {
        var relays = layout.Relays;
        var whole = false;
        for (var i = 0; i < relays.Count && !whole; i++)
            whole = !Relay(layout, relays[i]);
        layout.ClearRelays();
        return !whole;
    }

    /// <summary>
    /// Lays out the subtree of <paramref name="rect"/> again, with what the last layout walked into it
    /// with, and puts its entries and rectangles in the place of the old ones; false when it holds
    /// controls now, which the canvas lists in tree order, so the whole canvas has to be laid out.
    /// </summary>
    private bool Relay(CanvasLayout layout, RectTransform rect)
    {
        if (!layout.Holds(rect))
            return true; // a subtree laid out again before it left it out
        var laid = rect.Laid;
        var entries = layout.Entries;
        var nodes = layout.Nodes;
        _entryTail.Clear();
        _entryTail.AddRange(CollectionsMarshal.AsSpan(entries)[laid.EntryEnd..]);
        entries.RemoveRange(laid.EntryStart, entries.Count - laid.EntryStart);
        _nodeTail.Clear();
        _nodeTail.AddRange(CollectionsMarshal.AsSpan(nodes)[laid.NodeEnd..]);
        nodes.RemoveRange(laid.Node, nodes.Count - laid.Node);

        layout.Walk = ++_walks;
        layout.LayingOut = true;
        layout.LayingOutFrom = rect;
        Found found;
        try
        {
            found = Visit(rect, layout, laid.ParentSize, laid.ParentPivot, laid.Clipped, laid.Clip, laid.Arranged, isRoot: false);
        }
        finally
        {
            layout.LayingOut = false;
            layout.LayingOutFrom = null;
        }
        if ((found & Found.Control) != 0)
            return false;

        // What followed the subtree comes back after it, shifted by as much as the subtree grew.
        var entryShift = entries.Count - laid.EntryEnd;
        var nodeShift = nodes.Count - laid.NodeEnd;
        var first = entries.Count;
        entries.AddRange(_entryTail);
        _entryTail.Clear();
        if (entryShift != 0)
        {
            var span = CollectionsMarshal.AsSpan(entries);
            for (var i = first; i < span.Length; i++)
                span[i].Item.Source.ListedAt = i;
        }
        first = nodes.Count;
        nodes.AddRange(_nodeTail);
        _nodeTail.Clear();
        for (var i = first; i < nodes.Count; i++)
            Shift(ref nodes[i].Laid, nodeShift, entryShift);
        for (var t = rect.Parent; t != null; t = t.Parent)
        {
            if (t is RectTransform above && layout.Holds(above))
            {
                above.Laid.NodeEnd += nodeShift;
                above.Laid.EntryEnd += entryShift;
            }
            if (t == layout.Canvas.Transform)
                break;
        }
        return true;
    }

    private static void Shift(ref LaidRect laid, int nodes, int entries)
    {
        laid.Node += nodes;
        laid.NodeEnd += nodes;
        laid.EntryStart += entries;
        laid.EntryEnd += entries;
    }

    /// <summary>Places again the entries of the rectangles moved since the last pass (those still as the last layout left them).</summary>
    private void RefillMoved(CanvasLayout layout)
    {
        var moved = layout.Moved;
        for (var i = 0; i < moved.Count; i++)
        {
            var rect = moved[i];
            if (!layout.Holds(rect))
                continue;
            // The anchored position takes on the move, as a layout would make it.
            rect.Reconcile(rect.Laid.ParentSize, rect.Laid.ParentPivot);
            Refill(layout, rect.Laid.EntryStart, rect.Laid.EntryEnd);
        }
        layout.ClearMoved();
    }

    private void Refill(CanvasLayout layout, int from, int to)
    {
        var entries = CollectionsMarshal.AsSpan(layout.Entries);
        for (var i = from; i < to; i++)
            Refill(ref entries[i], in layout.Context);
    }

    /// <summary>Shows the values of the sliders and toggles found by the last layout, as each pass does.</summary>
    private static void ShowControls(CanvasLayout layout)
    {
        var sliders = layout.Sliders;
        for (var i = 0; i < sliders.Count; i++)
        {
            if (sliders[i].IsActiveAndEnabled)
                sliders[i].ShowOnFill();
        }
        var selectables = layout.Selectables;
        for (var i = 0; i < selectables.Count; i++)
        {
            if (selectables[i] is Toggle toggle && toggle.IsActiveAndEnabled)
                toggle.ShowOnCheckmark();
        }
    }

    private void LayOut(CanvasLayout layout, RectTransform root)
    {
        var canvas = layout.Canvas;
        layout.NeedsLayout = false;
        layout.ClearForLayout();
        layout.Context = new CanvasContext
        {
            World = canvas.Mode == CanvasMode.WorldSpace,
            Scale = canvas.ScaleFactor,
            Alpha = canvas.Alpha,
            TakesHits = TakesHits(canvas),
            SortOrder = canvas.SortOrder,
            Size = canvas.Size,
        };
        layout.Walk = ++_walks;
        layout.LayingOut = true;
        try
        {
            Visit(root, layout, Vector2.Zero, Vector2.Zero, clipped: false, default, arranged: false, isRoot: true);
        }
        finally
        {
            layout.LayingOut = false;
        }
        // A slider or toggle may have changed the look of a graphic listed before it.
        RefillChanged(layout);
    }

    private void RefillChanged(CanvasLayout layout)
    {
        var changed = layout.ChangedEntries;
        if (changed.Count == 0)
            return;
        var entries = CollectionsMarshal.AsSpan(layout.Entries);
        for (var i = 0; i < changed.Count; i++)
            Refill(ref entries[changed[i]], in layout.Context);
        changed.Clear();
    }

    /// <summary>Lays out and lists one object and its subtree; tells whether masks or controls lie in it.</summary>
    /// <param name="arranged">A vertical layout on the parent places this object.</param>
    private Found Visit(Transform transform, CanvasLayout layout, Vector2 parentSize, Vector2 parentPivot,
        bool clipped, Rect clip, bool arranged, bool isRoot)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf || obj.Destroyed)
            return Found.None;
        transform.LayoutOwner = layout.Canvas;
        ref readonly var context = ref layout.Context;
        var rect = transform as RectTransform;
        var size = Vector2.Zero;
        var node = layout.Nodes.Count;
        var firstEntry = layout.Entries.Count;
        if (rect != null)
        {
            layout.Nodes.Add(rect);
            if (isRoot)
            {
                size = context.Size;
            }
            else
            {
                rect.Reconcile(parentSize, parentPivot);
                size = rect.SizeIn(parentSize);
            }
        }

        Mask? mask = null;
        var arranges = false;
        var found = Found.None;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIBehaviour b || !b.IsActiveAndEnabled)
                continue;
            switch (b)
            {
                case Slider slider: slider.ShowOnFill(); layout.Sliders.Add(slider); found |= Found.Control; break;
                case Toggle toggle: toggle.ShowOnCheckmark(); layout.Selectables.Add(toggle); found |= Found.Control; break;
                case Selectable selectable: layout.Selectables.Add(selectable); found |= Found.Control; break;
                case VerticalLayout vertical when rect != null: vertical.Arrange(rect, size); arranges = true; break;
                case Mask m: mask = m; found |= Found.Mask; break;
            }
        }
        // From here on a change to this transform comes after its layout and waits for the next pass.
        transform.LayoutStamp = layout.Walk;

        var (inClipped, inClip) = (clipped, clip);
        if (rect != null)
        {
            var matrix = rect.LocalToWorld;
            var local = new Rect(-size.X * rect.Pivot.X, -size.Y * rect.Pivot.Y, size.X, size.Y);
            var drawn = mask == null || mask.ShowGraphic;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.IsActiveAndEnabled)
                    Add(g, layout, in matrix, local, clipped, clip, drawn);
            }
            if (mask != null && !context.World)
            {
                var bounds = BoxOf(in matrix, local, context.Scale).Bounds;
                clip = clipped ? Rect.Intersect(clip, bounds) : bounds;
                clipped = true;
            }
        }

        var pivot = rect?.Pivot ?? Vector2.Zero;
        for (var i = 0; i < transform.ChildCount; i++)
            found |= Visit(transform.GetChild(i), layout, size, pivot, clipped, clip, arranges, isRoot: false);
        if (rect != null)
        {
            rect.Laid = new LaidRect
            {
                Node = node,
                NodeEnd = layout.Nodes.Count,
                EntryStart = firstEntry,
                EntryEnd = layout.Entries.Count,
                ParentSize = parentSize,
                ParentPivot = parentPivot,
                Clipped = inClipped,
                Clip = inClip,
                Arranged = arranged,
                Movable = !isRoot && !arranged && (found & Found.Mask) == 0,
                HasControls = (found & Found.Control) != 0,
            };
        }
        return found;
    }

    private void Add(Graphic graphic, CanvasLayout layout, in Matrix4x4 matrix, Rect local, bool clipped, Rect clip, bool drawn)
    {
        if (graphic is not (Image or Label))
            return;
        ref readonly var context = ref layout.Context;
        // Filled in place: an entry is large, and copying it costs more than the rest of this method.
        var entries = layout.Entries;
        entries.Add(default);
        ref var entry = ref CollectionsMarshal.AsSpan(entries)[^1];
        entry.Drawn = drawn;
        entry.Local = local;
        entry.Item.Source = graphic;
        entry.Item.WorldSpace = context.World;
        entry.Item.SortOrder = context.SortOrder;
        entry.Item.Clipped = clipped && !context.World;
        entry.Item.ClipRect = entry.Item.Clipped ? clip : default;
        Fill(ref entry, in matrix, in context);
        graphic.ListedIn = layout;
        graphic.ListedAt = entries.Count - 1;
    }

    /// <summary>Fills an entry again from its graphic as it is now, in the place and clip it was listed with.</summary>
    private void Refill(ref Entry entry, in CanvasContext context)
    {
        entry.Changed = false;
        var matrix = entry.Item.Source.Transform.LocalToWorld;
        Fill(ref entry, in matrix, in context);
    }

    /// <summary>Everything of an entry that follows from its graphic, its transform and the canvas, given its rectangle and clip.</summary>
    private void Fill(ref Entry entry, in Matrix4x4 matrix, in CanvasContext context)
    {
        ref var item = ref entry.Item;
        var graphic = item.Source;
        var local = entry.Local;
        var drawRect = local;
        if (graphic is Image { PreserveAspect: true, Sprite: { Width: > 0, Height: > 0 } sprite })
            drawRect = FitAspect(local, (float)sprite.Width / sprite.Height);
        else if (graphic is Label label && (label.MarginLeft != 0f || label.MarginRight != 0f))
            drawRect = new Rect(local.X + label.MarginLeft, local.Y, float.Max(0f, local.Width - label.MarginLeft - label.MarginRight), local.Height);

        // Layout units to output units (pixels, or world units), along x and y.
        var scaleX = new Vector3(matrix.M11, matrix.M12, matrix.M13).Length();
        var scaleY = new Vector3(matrix.M21, matrix.M22, matrix.M23).Length();
        if (context.World)
        {
            item.Corner0 = Vector3.Transform(new Vector3(drawRect.X, drawRect.Y, 0f), matrix);
            item.Corner1 = Vector3.Transform(new Vector3(drawRect.XMax, drawRect.Y, 0f), matrix);
            item.Corner2 = Vector3.Transform(new Vector3(drawRect.XMax, drawRect.YMax, 0f), matrix);
            item.Corner3 = Vector3.Transform(new Vector3(drawRect.X, drawRect.YMax, 0f), matrix);
            entry.Hit0 = Vector3.Transform(new Vector3(local.X, local.Y, 0f), matrix);
            entry.Hit1 = Vector3.Transform(new Vector3(local.XMax, local.Y, 0f), matrix);
            entry.Hit3 = Vector3.Transform(new Vector3(local.X, local.YMax, 0f), matrix);
        }
        else
        {
            var box = BoxOf(in matrix, drawRect, context.Scale);
            entry.HitBox = drawRect == local ? box : BoxOf(in matrix, local, context.Scale);
            entry.Culled = item.Clipped && !entry.HitBox.Bounds.Overlaps(item.ClipRect);
            if (entry.Culled)
                return; // the rest is filled when it comes back into its mask
            item.ScreenRect = box.Unturned;
            item.Rotation = box.Degrees;
            scaleX *= context.Scale;
            scaleY *= context.Scale;
        }

        entry.Hittable = graphic.RaycastTarget && context.TakesHits;
        entry.Untinted = graphic.Color with { A = graphic.Color.A * context.Alpha };
        item.Color = entry.Untinted;
        item.Material = graphic.Material;

        switch (graphic)
        {
            case Image image:
                item.Kind = UIDrawKind.Image;
                item.Sprite = image.Sprite;
                item.CornerRadius = image.CornerRadius * float.Min(scaleX, scaleY);
                item.Filled = image.Filled;
                item.FillMethod = image.FillMethod;
                item.FillOrigin = image.FillOrigin;
                item.FillAmount = image.DrawnFillAmount;
                item.FillClockwise = image.FillClockwise;
                break;
            case Label label:
                item.Kind = UIDrawKind.Label;
                item.Text = label.Text ?? "";
                item.FontSize = label.FittedFontSize(drawRect.Size, TextMeasure) * scaleY;
                item.Alignment = label.Alignment;
                item.Bold = label.Bold;
                item.TextVersion = label.Version;
                break;
        }
    }

    /// <summary>Takes off the tints the last run put on: the controls, their state and their targets may have changed since.</summary>
    private void RemoveTints()
    {
        for (var i = 0; i < _tinted.Count; i++)
        {
            var (layout, graphic) = _tinted[i];
            if (graphic.ListedIn == layout && layout.Lists(graphic, graphic.ListedAt))
            {
                ref var entry = ref CollectionsMarshal.AsSpan(layout.Entries)[graphic.ListedAt];
                entry.Item.Color = entry.Untinted;
            }
        }
        _tinted.Clear();
    }

    private void ApplyTints(Selectable? pressed, bool pressedOver)
    {
        for (var c = 0; c < _order.Count; c++)
        {
            var selectables = _order[c].Layout!.Selectables;
            for (var i = 0; i < selectables.Count; i++)
            {
                var selectable = selectables[i];
                var target = selectable.ResolveTargetGraphic();
                if (target?.ListedIn is not { } layout || layout.Stamp != _stamp || !layout.Lists(target, target.ListedAt))
                    continue;
                ref var color = ref CollectionsMarshal.AsSpan(layout.Entries)[target.ListedAt].Item.Color;
                var tint = selectable.Tint(selectable == pressed && pressedOver);
                color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
                _tinted.Add((layout, target));
            }
        }
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Height <= 0f || rect.Width <= 0f)
            return rect;
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - width) * 0.5f, rect.Y, width, rect.Height);
        }
        var height = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - height) * 0.5f, rect.Width, height);
    }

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
