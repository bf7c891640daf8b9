using Quorrel.Engine.Content;


namespace Quorrel.Core.Pool;

/// <summary>A pool description, kept in "PoolObject/Datas/".</summary>
public class PoolObjectData : Asset
{
    /// <summary>Must equal the name of an <see cref="Enum_PoolObject"/> value exactly for the pool to be found.</summary>
    public string poolName = "";

    public Template? objectTemplate;

    /// <summary>Objects created ahead at start-up; 0 or less creates none.</summary>
    public int spawnCount;

    public bool isLimited;

    /// <summary>The most objects the pool creates on demand; used only when <see cref="isLimited"/>.</summary>
    public int maxCount;

    /// <summary>Authoring only.</summary>
    public bool inWindowEditor;
}
