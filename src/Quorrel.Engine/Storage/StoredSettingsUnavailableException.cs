namespace Quorrel.Engine.Storage;

/// <summary>
/// Thrown when a settings store is opened and its data folder cannot be created or written, so
/// nothing the player earns could be kept. The message names the folder and the reason.
/// </summary>
public sealed class StoredSettingsUnavailableException : Exception
{
    public StoredSettingsUnavailableException(string folder, string reason, Exception? inner = null)
        : base($"Stored settings are unavailable in the data folder '{folder}': {reason}", inner)
    {
        Folder = folder;
        Reason = reason;
    }

    /// <summary>The data folder that could not be used.</summary>
    public string Folder { get; }

    /// <summary>Why, in a few words.</summary>
    public string Reason { get; }
}
