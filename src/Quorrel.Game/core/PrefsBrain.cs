using Quorrel.Helpers;

namespace Quorrel.Core;

/// <summary>
/// The player's place in the level sequence, kept only in the stored settings: every read asks
/// the store afresh and every write goes to it at once.
/// </summary>
public class PrefsBrain : Singleton<PrefsBrain>
{
    private const string KEY_LEVELINDEX = "levelindex";
    private const string KEY_LEVELNUM = "levelnum";

    /// <summary>Position of the current level in the level list, from 0; 0 when never stored.</summary>
    public int LevelIndex
    {
        get => Read(KEY_LEVELINDEX, 0);
        set => World.Settings.SetInt(KEY_LEVELINDEX, value);
    }

    /// <summary>The level number shown to the player; 1 when never stored.</summary>
    public int LevelNumber
    {
        get => Read(KEY_LEVELNUM, 1);
        set => World.Settings.SetInt(KEY_LEVELNUM, value);
    }

    private int Read(string key, int missing) =>
        World.Settings.HasKey(key) ? World.Settings.GetInt(key) : missing;
}
