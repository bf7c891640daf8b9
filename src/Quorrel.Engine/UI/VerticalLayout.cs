using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>
/// Stacks its children from the top down at a fixed pitch: the top edge of the i-th active child
/// (in sibling order, counting only active children with a layout rectangle) lies i × <see cref="Pitch"/>
/// below the layout's top edge. Horizontal placement is left to the children's anchors. Applied in
/// every layout of its canvas; it overrides the children's vertical positions.
/// </summary>
public sealed class VerticalLayout : UIBehaviour
{
    private float _pitch = 100f;

    /// <summary>Distance between consecutive children's tops, in layout units.</summary>
    public float Pitch
    {
        get => _pitch;
        set => SetLayout(ref _pitch, value);
    }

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
