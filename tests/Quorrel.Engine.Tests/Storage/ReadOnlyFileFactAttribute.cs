namespace Quorrel.Engine.Tests;

/// <summary>A test that needs a read-only file; reported as skipped, with the reason, where none can be made.</summary>
public sealed class ReadOnlyFileFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> _unavailable = new(ReadOnlyFile.Unavailable);

    public ReadOnlyFileFactAttribute()
    {
        if (_unavailable.Value is { } reason)
            Skip = reason;
    }
}
