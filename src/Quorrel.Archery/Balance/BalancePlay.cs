namespace Quorrel.Archery.Balance;

/// <summary>
/// One decided fight of a balance campaign: the campaign's seed, the level's place in the level list
/// (from 1) and name, which try at that level it was (from 1), the outcome, the game time the fight
/// took, the coins held when it began, the arrows each side shot and the special arrows each side was
/// granted by popping a balloon.
/// </summary>
internal sealed record BalancePlay(
    int Seed, int Level, string Name, int Try, bool Won, double Seconds, int Coins,
    int PlayerArrows, int EnemyArrows, int PlayerSpecials, int EnemySpecials);

/// <summary>What one campaign played, and why it stopped early when something went wrong (null when it did not).</summary>
internal sealed record CampaignResult(int Seed, IReadOnlyList<BalancePlay> Plays, string? Fault);
