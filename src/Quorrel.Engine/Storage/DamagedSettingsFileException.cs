namespace Quorrel.Engine.Storage;

/// <summary>The settings file exists but cannot be used as one: not a database, corrupt, or of another layout.</summary>
internal sealed class DamagedSettingsFileException(string reason, Exception? inner = null) : Exception(reason, inner);
