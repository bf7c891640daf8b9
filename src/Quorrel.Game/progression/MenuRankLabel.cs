using System.Globalization;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;

/// <summary>
/// The player's rank on the main menu, read from the stored rank each time the menu's screen is shown,
/// so it is the rank the last completed ranking climb stored.
/// </summary>
public class MenuRankLabel : Behaviour
{
    /// <summary>The label that shows "Rank #" and the number.</summary>
    public Label? rankText;

    protected override void OnEnable()
    {
        var label = rankText.IsAlive() ? rankText! : throw new NullReferenceException("[MenuRankLabel] rankText is not set.");
        label.Text = "Rank #" + ScoreBoard.StoredRank(World.Settings).ToString(CultureInfo.InvariantCulture);
    }
}
