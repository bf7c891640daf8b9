using System.Numerics;

namespace Quorrel.Engine.Core;

/// <summary>
/// A layout that placed transforms and keeps what it worked out (a user-interface canvas). The
/// transforms it placed tell it of changes; Core knows only this much of it.
/// </summary>
internal interface ILayoutOwner
{
    /// <summary>It sits inside another layout, which places its root; false when its root's size is its own.</summary>
    bool IsNested { get; }

    /// <summary>The size of its root rectangle, in layout units.</summary>
    Vector2 Size { get; }

    /// <summary>A transform it placed was moved, turned or scaled.</summary>
    void TransformMoved(Transform moved);

    /// <summary>Something that decides the layout changed at <paramref name="at"/> (a rectangle, children, an active flag).</summary>
    void LayoutChangedAt(Transform at);

    /// <summary>A subtree it placed is moving away: lay out again.</summary>
    void MarkLayoutDirty();
}
