namespace Quorrel.Archery.Tests;

/// <summary>A test that needs a display to open a window; reported as skipped, with the reason, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (WindowProcess.MissingDisplay() is { } reason)
            Skip = reason;
    }
}

/// <summary>A theory that needs a display; skipped, with the reason, where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (WindowProcess.MissingDisplay() is { } reason)
            Skip = reason;
    }
}
