using System.Globalization;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>Sets one target level on a list of liquid bars and shows it as a whole percentage.</summary>
public class LiquidBarExemple : Behaviour
{
    public List<LiquidBar> bars = [];

    /// <summary>Shows the percentage.</summary>
    public Label? amountText;

    /// <summary>
    /// Gives every bar the target <paramref name="value"/> (0 to 1) and shows value × 100 rounded to
    /// a whole number, an exact half going to the even neighbour (0.375 shows 38, 0.125 shows 12).
    /// </summary>
    public void UpdateBarsValue(float value)
    {
        for (var i = 0; i < bars.Count; i++)
            bars[i].targetFillAmount = value;
        // Adding 0 turns a negative zero (from a small negative value) into a plain 0.
        var percent = float.Round(value * 100f, MidpointRounding.ToEven) + 0f;
        amountText?.Text = percent.ToString(CultureInfo.InvariantCulture);
    }
}
