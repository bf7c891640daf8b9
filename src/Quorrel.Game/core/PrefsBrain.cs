using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Helpers;

namespace Quorrel.Core;

/// <summary>
/// The player's place in the level sequence, kept only in the stored settings: every read asks
/// the store afresh and every write goes to it at once. A stored level number that is negative (or
/// not an integer) reads as 1, stored in its place with a warning; the level manager checks the index
/// against its level list.
/// </summary>
public class PrefsBrain : Singleton<PrefsBrain>
{
    private const string KEY_LEVELINDEX = "levelindex";
    private const string KEY_LEVELNUM = "levelnum";
    private const string KEY_LEVELWON = "levelwon";

    /// <summary>Position of the current level in the level list, from 0; 0 when never stored.</summary>
    public int LevelIndex
    {
        get => World.Settings.HasKey(KEY_LEVELINDEX) ? World.Settings.GetInt(KEY_LEVELINDEX) : 0;
        set => World.Settings.SetInt(KEY_LEVELINDEX, value);
    }

    /// <summary>The level number shown to the player; 1 when never stored.</summary>
    public int LevelNumber
    {
        get => SavedValue.Int(World.Settings, nameof(PrefsBrain), KEY_LEVELNUM, 1, 0, int.MaxValue, storeMissing: false);
        set => World.Settings.SetInt(KEY_LEVELNUM, value);
    }

    /// <summary>
    /// The index of a level that was won while the player has not yet gone on to the next one, or -1.
    /// Written in the frame the win pays its coins, so both reach the disk together: a session that ends
    /// on the victory screen, however it ends, starts the next one past that level.
    /// </summary>
    public int WonLevelIndex
    {
        get => World.Settings.TryGet(KEY_LEVELWON, out var stored) && stored.Kind == StoredValueKind.Int ? stored.IntValue : -1;
        set
        {
            if (value < 0)
                World.Settings.DeleteKey(KEY_LEVELWON);
            else
                World.Settings.SetInt(KEY_LEVELWON, value);
        }
    }
}
