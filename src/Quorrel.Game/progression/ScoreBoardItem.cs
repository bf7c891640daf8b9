using System.Globalization;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>One row of the ranking board: a rank shown as "#" and the number, and a name.</summary>
public class ScoreBoardItem : Behaviour
{
    private int currentRank;
    private string name = "";

    public Label? rankText;
    public Label? nameText;

    /// <summary>The rank shown on the row; writing it rewrites the rank label.</summary>
    public int CurrentRank
    {
        get => currentRank;
        set
        {
            currentRank = value;
            rankText?.Text = "#" + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The player name shown on the row (not the scene object's name); writing it rewrites the name label.</summary>
    public new string Name
    {
        get => name;
        set
        {
            name = value;
            nameText?.Text = value;
        }
    }
}
