using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tweening;

/// <summary>
/// Movement and scale tweens of transforms, created in the transform's world. The start value is
/// read at the first advance; a tween whose object was destroyed ends quietly, without completing.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="target"/> over <paramref name="duration"/> seconds (no snapping).</summary>
    public static Tween TweenMove(this Transform transform, Vector3 target, float duration) =>
        Create(transform, TweenKind.Move, target, duration);

    /// <summary>Moves the local position to <paramref name="target"/>.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 target, float duration) =>
        Create(transform, TweenKind.LocalMove, target, duration);

    /// <summary>Scales the local scale to <paramref name="target"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 target, float duration) =>
        Create(transform, TweenKind.Scale, target, duration);

    /// <summary>Scales the local scale uniformly to <paramref name="target"/>.</summary>
    public static Tween TweenScale(this Transform transform, float target, float duration) =>
        Create(transform, TweenKind.Scale, new Vector3(target), duration);

    private static ValueTween Create(Transform transform, TweenKind kind, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = ValueTween.Start(transform.World.Tweens, kind, target, duration);
        tween.Core.Target = transform;
        tween.Core.TargetUses = transform.SceneObject.Uses;
        return tween;
    }
}
