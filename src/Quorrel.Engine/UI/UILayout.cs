using System.Numerics;
using System.Runtime.InteropServices;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>
/// The layout of the user interface: walks a canvas's tree reconciling rectangles and applying
/// sliders, toggles and vertical layouts, and lists its graphics on the draw list as it goes. A
/// canvas is walked again only when something that decides its layout changed since (see
/// <see cref="CanvasLayout"/>), and then only the subtrees that changed when it can; a move of a
/// movable rectangle, or of a world-space canvas's root, only places its entries again.
/// </summary>
internal sealed class UILayout(UIDrawList draw)
{
    private readonly List<UIDrawList.Entry> _entryTail = [];
    private readonly List<RectTransform> _nodeTail = [];
    private int _walks;

    /// <summary>What a walk found in a subtree.</summary>
    [Flags]
    private enum Found
    {
        None = 0,
        Mask = 1,
        Control = 2,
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

    /// <summary>
    /// Brings one canvas up to date: shows its sliders' and toggles' values (which may change the layout
    /// or a graphic's look), then walks its tree when its layout changed (or, on a screen-space canvas,
    /// its root moved), moves every entry when the root of a world-space canvas moved, and otherwise
    /// fills again only the entries whose graphic changed its look.
    /// </summary>
    public void Update(CanvasLayout layout, int stamp)
    {
        var canvas = layout.Canvas;
        var root = canvas.SceneObject.RectTransform!;
        PlaceCanvasRoot(canvas, root);
        ShowControls(layout);
        layout.Stamp = stamp;
        var rootMatrix = root.LocalToWorld;
        var moved = rootMatrix != layout.RootMatrix;
        layout.RootMatrix = rootMatrix;
        if (layout.NeedsLayout || (moved && canvas.Mode == CanvasMode.ScreenSpace))
        {
            LayOut(layout, root);
            return;
        }
        draw.RefillChanged(layout);
        if (!RelayChanged(layout))
        {
            LayOut(layout, root);
            return;
        }
        if (moved)
        {
            draw.Refill(layout, 0, layout.Entries.Count);
            layout.ClearMoved();
        }
        else
        {
            RefillMoved(layout);
        }
        draw.RefillChanged(layout);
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
            draw.Refill(layout, rect.Laid.EntryStart, rect.Laid.EntryEnd);
        }
        layout.ClearMoved();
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
        layout.Context = new UIDrawList.CanvasContext
        {
            World = canvas.Mode == CanvasMode.WorldSpace,
            Scale = canvas.ScaleFactor,
            Alpha = canvas.Alpha,
            TakesHits = UIHitTest.TakesHits(canvas),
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
        draw.RefillChanged(layout);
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
                    draw.Add(g, layout, in matrix, local, clipped, clip, drawn);
            }
            if (mask != null && !context.World)
            {
                var bounds = ScreenBox.Of(in matrix, local, context.Scale).Bounds;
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
}
