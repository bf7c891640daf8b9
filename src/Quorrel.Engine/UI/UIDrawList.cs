using System.Numerics;
using System.Runtime.InteropServices;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>
/// The draw list of the user interface: each canvas's graphics listed in draw order, filled with their
/// geometry, clip and colour, filled again when their look changes, and tinted by the controls they
/// show. The layout decides what is listed where; hit testing reads the entries. Allocates nothing.
/// </summary>
internal sealed class UIDrawList
{
    private readonly List<(CanvasLayout Layout, Graphic Graphic)> _tinted = [];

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

    /// <summary>Lists a graphic the layout reached, at the end of its canvas's entries.</summary>
    public void Add(Graphic graphic, CanvasLayout layout, in Matrix4x4 matrix, Rect local, bool clipped, Rect clip, bool drawn)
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

    /// <summary>Fills again the entries from <paramref name="from"/> to <paramref name="to"/> (a moved subtree).</summary>
    public void Refill(CanvasLayout layout, int from, int to)
    {
        var entries = CollectionsMarshal.AsSpan(layout.Entries);
        for (var i = from; i < to; i++)
            Refill(ref entries[i], in layout.Context);
    }

    /// <summary>Fills again the entries whose graphic changed its look.</summary>
    public void RefillChanged(CanvasLayout layout)
    {
        var changed = layout.ChangedEntries;
        if (changed.Count == 0)
            return;
        var entries = CollectionsMarshal.AsSpan(layout.Entries);
        for (var i = 0; i < changed.Count; i++)
            Refill(ref entries[changed[i]], in layout.Context);
        changed.Clear();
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
            var box = ScreenBox.Of(in matrix, drawRect, context.Scale);
            entry.HitBox = drawRect == local ? box : ScreenBox.Of(in matrix, local, context.Scale);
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
    public void RemoveTints()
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

    /// <summary>Tints the target graphic of each control of the canvases brought up to date in pass <paramref name="stamp"/>.</summary>
    public void ApplyTints(List<Canvas> order, int stamp, Selectable? pressed, bool pressedOver)
    {
        for (var c = 0; c < order.Count; c++)
        {
            var selectables = order[c].Layout!.Selectables;
            for (var i = 0; i < selectables.Count; i++)
            {
                var selectable = selectables[i];
                var target = selectable.ResolveTargetGraphic();
                if (target?.ListedIn is not { } layout || layout.Stamp != stamp || !layout.Lists(target, target.ListedAt))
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
}
