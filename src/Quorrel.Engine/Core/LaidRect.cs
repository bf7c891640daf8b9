using System.Numerics;

namespace Quorrel.Engine.Core;

/// <summary>
/// What the last layout of its canvas kept about one rectangle: where its subtree lies in the canvas's
/// lists, and what the layout walked into it with, so that its subtree can be laid out again, or only
/// placed again, without a walk of the whole canvas.
/// </summary>
internal struct LaidRect
{
    /// <summary>Its place in the canvas's list of laid-out rectangles, and the end of its subtree there.</summary>
    public int Node;

    public int NodeEnd;

    /// <summary>The canvas entries its subtree listed (from, to).</summary>
    public int EntryStart;

    public int EntryEnd;

    /// <summary>The parent's size and pivot, and the clip it was laid out in.</summary>
    public Vector2 ParentSize;

    public Vector2 ParentPivot;

    public bool Clipped;

    public Rect Clip;

    /// <summary>A vertical layout on the parent places it: a change to it lays the parent's subtree out again.</summary>
    public bool Arranged;

    /// <summary>
    /// Moving, turning or scaling it only moves its subtree's entries (in or out of a mask above it): no
    /// mask lies in the subtree and no vertical layout places it. Otherwise a move lays it out again.
    /// </summary>
    public bool Movable;

    /// <summary>Its subtree holds controls (selectables, sliders), which the canvas lists in tree order: changes lay out the whole canvas.</summary>
    public bool HasControls;

    /// <summary>On its canvas's list of moved rectangles, or of subtrees to lay out again, waiting for the next pass.</summary>
    public bool MoveQueued;

    public bool RelayQueued;
}
