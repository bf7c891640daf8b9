using System.Numerics;

namespace Quorrel.Engine;

/// <summary>Easing curves; tweens default to <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
    OutCubic,
    OutBack,
}

/// <summary>
/// A change over game time, advanced once per frame after routines; stands still at time scale 0.
/// Create one with <see cref="To(Func{float}, Action{float}, float, float)"/>, <see cref="Sequence"/>
/// or the transform extensions. A finished or killed tween is dropped by the world.
/// </summary>
public abstract class Tween
{
    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => throw new NotImplementedException();

    /// <summary>Calls <paramref name="callback"/> when the tween completes (not when killed without completing).</summary>
    public Tween OnComplete(Action callback) => throw new NotImplementedException();

    /// <summary>Calls <paramref name="callback"/> after every advance.</summary>
    public Tween OnUpdate(Action callback) => throw new NotImplementedException();

    public Tween SetEase(Ease ease) => throw new NotImplementedException();

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and completes first.</summary>
    public void Kill(bool complete = false) => throw new NotImplementedException();

    /// <summary>A new empty sequence in the current world.</summary>
    public static Sequence Sequence() => throw new NotImplementedException();

    /// <summary>Tweens a float from its current value (read once at the first advance) to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => throw new NotImplementedException();

    /// <summary>Tweens a vector from its current value (read once at the first advance) to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => throw new NotImplementedException();
}

/// <summary>Tweens, intervals and callbacks run one after the other.</summary>
public sealed class Sequence : Tween
{
    public Sequence Append(Tween tween) => throw new NotImplementedException();

    public Sequence AppendInterval(float seconds) => throw new NotImplementedException();

    public Sequence AppendCallback(Action callback) => throw new NotImplementedException();
}

/// <summary>Movement and scale tweens of transforms.</summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 target, float duration) => throw new NotImplementedException();

    /// <summary>Moves the local position to <paramref name="target"/>.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 target, float duration) => throw new NotImplementedException();

    /// <summary>Scales the local scale to <paramref name="target"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 target, float duration) => throw new NotImplementedException();

    /// <summary>Scales the local scale uniformly to <paramref name="target"/>.</summary>
    public static Tween TweenScale(this Transform transform, float target, float duration) => throw new NotImplementedException();
}
