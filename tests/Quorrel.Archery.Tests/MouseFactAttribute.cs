namespace Quorrel.Archery.Tests;

/// <summary>A test that sends real X mouse events to a window; reported as skipped, with the reason, without a display or xdotool.</summary>
public sealed class MouseFactAttribute : FactAttribute
{
    public MouseFactAttribute()
    {
        if (WindowPlay.MissingMouse() is { } reason)
            Skip = reason;
    }
}

/// <summary>A theory that sends real X mouse events to a window; reported as skipped, with the reason, without a display or xdotool.</summary>
public sealed class MouseTheoryAttribute : TheoryAttribute
{
    public MouseTheoryAttribute()
    {
        if (WindowPlay.MissingMouse() is { } reason)
            Skip = reason;
    }
}
