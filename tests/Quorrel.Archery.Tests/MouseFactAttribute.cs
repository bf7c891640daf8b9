namespace Quorrel.Archery.Tests;

/// <summary>A window test that sends real X mouse events to its window; reported as skipped, with the reason, without a display or xdotool.</summary>
public sealed class MouseFactAttribute : WindowFactAttribute
{
    public MouseFactAttribute()
    {
        if (WindowPlay.MissingMouse() is { } reason)
            Skip = reason;
    }
}

/// <summary>A window theory that sends real X mouse events to its window; reported as skipped, with the reason, without a display or xdotool.</summary>
public sealed class MouseTheoryAttribute : WindowTheoryAttribute
{
    public MouseTheoryAttribute()
    {
        if (WindowPlay.MissingMouse() is { } reason)
            Skip = reason;
    }
}
