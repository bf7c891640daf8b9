using System.Numerics;
using System.Runtime.InteropServices;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>
/// What the user-interface pass keeps of one registered canvas between passes: its graphics as last
/// listed, its rectangles as last laid out, the controls found with them, and what has changed since.
/// A change that decides the layout lays out again only the subtree it is in (<see cref="Relay"/>), or
/// the whole canvas (<see cref="NeedsLayout"/>) when it concerns the canvas itself, its root or its
/// controls; a rectangle that moved has only its entries placed again; a graphic whose own look changed
/// has only its entry filled again; a world-space canvas whose root moved has its entries placed again
/// without a walk of its tree. Kept by <see cref="UISystem"/> and reused for the next canvas
/// registered once its own is gone.
/// </summary>
internal sealed class CanvasLayout
{
    private readonly List<int> _changedEntries = [];

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The canvas's graphics in draw order, as last listed.</summary>
    public List<UIDrawList.Entry> Entries { get; } = [];

    /// <summary>The enabled controls of the canvas in tree order, as last laid out.</summary>
    public List<Selectable> Selectables { get; } = [];

    /// <summary>The enabled sliders of the canvas, as last laid out.</summary>
    public List<Slider> Sliders { get; } = [];

    /// <summary>The canvas's rectangles as last laid out, in tree order (see <see cref="LaidRect"/>).</summary>
    public List<RectTransform> Nodes { get; } = [];

    /// <summary>Rectangles moved, turned or scaled since the last pass whose entries only need placing again.</summary>
    public List<RectTransform> Moved { get; } = [];

    /// <summary>Rectangles whose subtree is to be laid out again in the next pass.</summary>
    public List<RectTransform> Relays { get; } = [];

    /// <summary>The canvas-wide values its entries were filled with.</summary>
    public UIDrawList.CanvasContext Context;

    /// <summary>The root's local-to-world matrix when the entries were last placed.</summary>
    public Matrix4x4 RootMatrix;

    /// <summary>Something that decides the layout changed: the next pass that includes the canvas walks its tree.</summary>
    public bool NeedsLayout;

    /// <summary>True while the pass walks the canvas's tree.</summary>
    public bool LayingOut;

    /// <summary>While <see cref="LayingOut"/>: the rectangle whose subtree alone is walked, or null for the whole canvas.</summary>
    public RectTransform? LayingOutFrom;

    /// <summary>The pass that last included the canvas.</summary>
    public int Stamp;

    /// <summary>The last walk of the canvas's tree, or of a subtree; the transforms it reached carry it.</summary>
    public int Walk;


    /// <summary>Takes on <paramref name="canvas"/>, to be laid out in full by the next pass.</summary>
    public void Begin(Canvas canvas)
    {
        Canvas = canvas;
        NeedsLayout = true;
    }

    /// <summary>Lets go of the canvas and of every graphic and control it listed.</summary>
    public void End()
    {
        Canvas = null!;
        ClearForLayout();
    }

    /// <summary>Whether the entry at <paramref name="index"/> lists <paramref name="graphic"/>.</summary>
    public bool Lists(Graphic graphic, int index) => (uint)index < (uint)Entries.Count && Entries[index].Item.Source == graphic;

    /// <summary>The look of a listed graphic changed: its entry is filled again in the next pass that includes the canvas.</summary>
    public void EntryChanged(Graphic graphic, int index)
    {
        if (!Lists(graphic, index))
            return;
        ref var entry = ref CollectionsMarshal.AsSpan(Entries)[index];
        if (entry.Changed)
            return;
        entry.Changed = true;
        _changedEntries.Add(index);
    }

    /// <summary>Whether <paramref name="rect"/> was laid out as part of the canvas as it is listed now.</summary>
    public bool Holds(RectTransform rect) => (uint)rect.Laid.Node < (uint)Nodes.Count && Nodes[rect.Laid.Node] == rect;

    /// <summary>The nearest rectangle at or above <paramref name="transform"/> that the canvas holds, or null.</summary>
    public RectTransform? HeldAbove(Transform transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            if (t is RectTransform rect && Holds(rect))
                return rect;
        }
        return null;
    }

    /// <summary>Whether the walk under way reaches <paramref name="transform"/>: the whole canvas, or the subtree it started from.</summary>
    public bool Reaches(Transform transform)
    {
        if (LayingOutFrom == null)
            return true;
        for (var t = transform; t != null; t = t.Parent)
        {
            if (t == LayingOutFrom)
                return true;
        }
        return false;
    }

    /// <summary>A rectangle laid out as movable was moved: its subtree's entries are placed again in the next pass.</summary>
    public void Move(RectTransform rect)
    {
        if (rect.Laid.MoveQueued)
            return;
        rect.Laid.MoveQueued = true;
        Moved.Add(rect);
    }

    /// <summary>Something that decides the layout of <paramref name="rect"/>'s subtree changed: it is laid out again in the next pass.</summary>
    public void Relay(RectTransform rect)
    {
        if (rect.Laid.RelayQueued)
            return;
        rect.Laid.RelayQueued = true;
        Relays.Add(rect);
    }

    /// <summary>Empties the list of moved rectangles.</summary>
    public void ClearMoved()
    {
        for (var i = 0; i < Moved.Count; i++)
            Moved[i].Laid.MoveQueued = false;
        Moved.Clear();
    }

    /// <summary>Empties the list of subtrees to lay out again.</summary>
    public void ClearRelays()
    {
        for (var i = 0; i < Relays.Count; i++)
            Relays[i].Laid.RelayQueued = false;
        Relays.Clear();
    }

    /// <summary>The entries whose graphic changed its look since they were last filled.</summary>
    public List<int> ChangedEntries => _changedEntries;

    /// <summary>Starts listing afresh: every entry and control goes, and so do the marks of changed and moved ones.</summary>
    public void ClearForLayout()
    {
        ClearMoved();
        ClearRelays();
        Nodes.Clear();
        Entries.Clear();
        Selectables.Clear();
        Sliders.Clear();
        _changedEntries.Clear();
    }
}
