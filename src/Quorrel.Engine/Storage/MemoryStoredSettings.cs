namespace Quorrel.Engine.Storage;

/// <summary>
/// Stored settings kept in memory only (tests, and runs that must not touch the disk). Disposing it
/// keeps the values, so a test can hand the same store to a second world to play a restart.
/// </summary>
public sealed class MemoryStoredSettings : StoredSettings
{
    /// <summary>Nothing to write: the changes are simply accepted.</summary>
    protected override bool WriteChanges() => true;

    /// <summary>Accepts the pending changes and stays usable.</summary>
    public override void Dispose()
    {
        Save();
        GC.SuppressFinalize(this);
    }
}
