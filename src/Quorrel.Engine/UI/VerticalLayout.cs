using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// Stacks its children from the top down at a fixed pitch: the top edge of the i-th active child
/// (in sibling order, counting only active children with a layout rectangle) lies i × <see cref="Pitch"/>
/// below the layout's top edge. Horizontal placement is left to the children's anchors. Applied in
/// every user-interface pass; it overrides the children's vertical positions.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    /// <summary>Distance between consecutive children's tops, in layout units.</summary>
    public float Pitch = 100f;

    internal void Arrange(RectTransform self, Vector2 size)
    {
        var top = size.Y * (1f - self.Pivot.Y);
        var index = 0;
        for (var i = 0; i < self.ChildCount; i++)
        {
            if (self.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf)
                continue;
            var height = child.SizeIn(size).Y;
            var y = top - index * Pitch - height * (1f - child.Pivot.Y);
            var local = child.LocalPosition;
            if (local.Y != y)
                child.LocalPosition = local with { Y = y };
            index++;
        }
    }
}
