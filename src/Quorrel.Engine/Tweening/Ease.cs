namespace Quorrel.Engine.Tweening;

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

/// <summary>Maps the linear progress of a tween (0 to 1) through an easing curve.</summary>
public static class Easing
{
    /// <summary>The eased progress for <paramref name="t"/> in [0, 1]; 0 maps to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic:
                var u = 1f - t;
                return 1f - u * u * u;
            case Ease.OutBack:
                const float overshoot = 1.70158f;
                var v = t - 1f;
                return 1f + v * v * ((overshoot + 1f) * v + overshoot);
            default:
                return t;
        }
    }
}
