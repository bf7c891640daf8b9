using Quorrel.Core;

namespace Quorrel.Archery.Balance;

/// <summary>
/// One decided fight of a balance campaign: the profile the bot played, the campaign's seed, the level's
/// place in the level list (from 1) and name, which try at that level it was (from 1), the outcome, the
/// game time the fight took, the coins held when it began (left unspent after the shop), the arrows each
/// side shot and the special arrows each side was granted by popping a balloon, the share of the
/// archer's health left at the end, the health it lost, the upgrades owned when it began, the coins
/// spent in the shop just before it and paid out after it, and a fingerprint of the saved progress it
/// began from (two fights that began from the same progress have the same one).
/// </summary>
internal sealed record BalancePlay(
    string Profile, int Seed, int Level, string Name, int Try, bool Won, double Seconds, int Coins,
    int PlayerArrows, int EnemyArrows, int PlayerSpecials, int EnemySpecials,
    double HealthLeft, double DamageTaken, int Upgrades, int Spent, int Earned, string State);

/// <summary>What one campaign played, and why it stopped early when something went wrong (null when it did not).</summary>
internal sealed record CampaignResult(string Profile, int Seed, IReadOnlyList<BalancePlay> Plays, string? Fault);

/// <summary>One campaign to play: a profile and a seed.</summary>
internal readonly record struct CampaignKey(PlayerProfile Profile, int Seed);
