using Quorrel.Engine.Content;

namespace Quorrel.Core;

/// <summary>
/// The first-try win rate the design wants at one level for one profile, and the knob the tuner may turn
/// to get there: one number in one content file, named by its JSON path, within an allowed range.
/// </summary>
public sealed class LevelTarget
{
    /// <summary>The level's place in the level list, from 1.</summary>
    public int level;

    /// <summary>The wanted first-try win rate, in percent.</summary>
    public float firstTryRate;

    /// <summary>The content file of the knob, under Resources/ (such as <c>Levels/Campaign/Playfields/Level 12.json</c>); empty: no knob.</summary>
    public string file = "";

    /// <summary>The knob's JSON path in that file, as <c>--validate</c> writes paths (<c>$.children[3].overrides[0].enemyHealth</c>).</summary>
    public string path = "";

    /// <summary>The smallest value the tuner may give the knob.</summary>
    public float min;

    /// <summary>The largest value the tuner may give the knob.</summary>
    public float max;
}

/// <summary>The designed first-try curve of one profile.</summary>
public sealed class TargetCurve
{
    public string profile = "";

    public List<LevelTarget> Levels = [];
}

/// <summary>The designers' target curves ("Balance Targets"), beside the level list, that <c>--tune</c> tunes toward.</summary>
public class BalanceTargets : Asset
{
    public const string AssetName = "Balance Targets";

    public List<TargetCurve> Curves = [];
}
