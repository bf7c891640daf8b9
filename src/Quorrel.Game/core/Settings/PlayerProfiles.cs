using Quorrel.Engine.Content;

namespace Quorrel.Core;

/// <summary>The three upgrades of the main menu's shop.</summary>
public enum UpgradeKind
{
    Damage,
    AttackSpeed,
    Health,
}

/// <summary>
/// One kind of player the bot can be: its hands (how fast it reacts, how far its aim strays) and its
/// habits (how often it waits until it is lined up, whether it goes for balloons, what it buys).
/// </summary>
public sealed class PlayerProfile
{
    /// <summary>The name <c>--profile</c> asks for.</summary>
    public string name = "";

    /// <summary>False for a player who never lets an arrow go.</summary>
    public bool shoots = true;

    /// <summary>Seconds between seeing a shot ready (or a fight begin) and letting go.</summary>
    public float reactionSeconds;

    /// <summary>The largest miss of a shot's aim along the archer's lane, in metres; each shot strays by an even draw within it.</summary>
    public float aimError;

    /// <summary>Share of shots (0 to 1) held until the archer is lined up with the target; the rest go as soon as the shot is ready, wherever the archer stands.</summary>
    public float patience = 1f;

    /// <summary>Whether every third shot goes to a balloon that is up, for its special arrow.</summary>
    public bool chasesBalloons = true;

    /// <summary>What it buys on the main menu, the least-bought of these first (ties in this order); empty: nothing.</summary>
    public List<UpgradeKind> purchases = [];
}

/// <summary>The designers' player profiles ("Player Profiles"), beside the level list.</summary>
public class PlayerProfiles : Asset
{
    public const string AssetName = "Player Profiles";

    /// <summary>The profile a tool plays when none is named.</summary>
    public const string Default = "expert";

    public List<PlayerProfile> Profiles = [];

    /// <summary>The profile called <paramref name="name"/>, or null.</summary>
    public PlayerProfile? Find(string name) => Profiles.Find(p => p.name == name);
}
