/*
 * Yields content faults as lazy sequences, so a check does its work only while its caller
 * enumerates it. CheckAll asks the world's assets for the level list by its fixed name, while
 * Check takes one designed object and picks its rules by runtime type. The number rules pass
 * field-name and value pairs to Positive or NotNegative, which give back only the failing pairs
 * with a message. No state is kept between calls.
 */
using System.Globalization;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Core;

/// <summary>
/// What this game needs of its content beyond the format, checked with the rest of it before a game
/// scene starts: the level list exists and is not empty, fighters have positive health and damage, and
/// timings are not negative.
/// </summary>
public sealed class GameContentRules : ContentRules
{
    public const string LevelSettingsName = "Level Settings";

    public override IEnumerable<ContentProblem> CheckAll(World world)
    {
        // Only a null load is reported here; what the list holds is judged in Check.
        if (world.Assets.Load<LevelSettings>(LevelSettingsName) == null)
            yield return new ContentProblem(LevelSettingsName + ".json", "", $"missing: the game needs a {nameof(LevelSettings)} asset named \"{LevelSettingsName}\"");
    }

    public override IEnumerable<(string Field, string Message)> Check(object designed)
    {
        // An object of another type, or null, matches no case and yields nothing.
        switch (designed)
        {
            case LevelSettings settings:
                if (settings.Levels.Count == 0)
                    yield return (nameof(settings.Levels), "the level list is empty: the game needs at least one level");
                for (var i = 0; i < settings.Levels.Count; i++)
                {
                    // The scan goes on after a hit, and positions count from 0: a null second
                    // entry is reported as "entry 1".
                    if (settings.Levels[i] == null)
                        yield return (nameof(settings.Levels), $"entry {i} of the level list is null: every entry names a level");
                }
                break;
            case EnemyController enemy:
                foreach (var fault in Positive((nameof(enemy.enemyHealth), enemy.enemyHealth), (nameof(enemy.enemyDamage), enemy.enemyDamage)))
                    yield return fault;
                foreach (var fault in NotNegative((nameof(enemy.shootingCountdown), enemy.shootingCountdown), (nameof(enemy.moveDurationMin), enemy.moveDurationMin), (nameof(enemy.moveDurationMax), enemy.moveDurationMax)))
                    yield return fault;
                break;
            case UpgradeManager upgrades:
                // Zero is refused because fight code divides by playerHealth for the health bar
                // and by countdownValue for the timer image.
                foreach (var fault in Positive((nameof(upgrades.playerHealth), upgrades.playerHealth), (nameof(upgrades.playerDamage), upgrades.playerDamage), (nameof(upgrades.countdownValue), upgrades.countdownValue)))
                    yield return fault;
                foreach (var fault in NotNegative((nameof(upgrades.playerHealthIncreaseAmount), upgrades.playerHealthIncreaseAmount), (nameof(upgrades.playerDamageIncreaseAmount), upgrades.playerDamageIncreaseAmount), (nameof(upgrades.countdownValueIncreaseAmount), upgrades.countdownValueIncreaseAmount)))
                    yield return fault;
                break;
            case ScoreBoard board:
                foreach (var fault in NotNegative((nameof(board.maxTime), board.maxTime)))
                    yield return fault;
                break;
        }
    }

    /// <summary>
    /// The negated comparison also catches NaN, which a plain "&lt;= 0" test would let through.
    /// </summary>
    private static IEnumerable<(string, string)> Positive(params (string Field, float Value)[] values) =>
        values.Where(v => !(v.Value > 0f)).Select(v => (v.Field, string.Create(CultureInfo.InvariantCulture, $"must be above 0, is {v.Value}")));

    /// <summary>
    /// Zero passes, -0.5 gives "must not be negative, is -0.5", and NaN is reported too.
    /// </summary>
    private static IEnumerable<(string, string)> NotNegative(params (string Field, float Value)[] values) =>
        values.Where(v => !(v.Value >= 0f)).Select(v => (v.Field, string.Create(CultureInfo.InvariantCulture, $"must not be negative, is {v.Value}")));
}
