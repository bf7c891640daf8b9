using Quorrel.Engine.Core;

/// <summary>Marks an enemy as a boss and names it for the boss fight's title card.</summary>
public class BossTitle : Behaviour
{
    /// <summary>The name the title card shows, such as "Scorpion King".</summary>
    public string title = "";
}
