using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Engine.Core;

namespace Quorrel.Archery;

/// <summary>
/// Gives every fight its own random streams, drawn from the run's seed, the level's place in the list
/// and the try at that level: one from the moment the fight starts, one from the moment it is decided
/// (the payout and the ranking board), and one for the bot's hands. So a fight depends only on the
/// content, the state it starts from and those three numbers, never on what earlier fights drew, and
/// an edit to one level leaves the fights of a campaign that reaches the next one unchanged.
/// </summary>
internal sealed class FightSeeds
{
    private enum Stream
    {
        Fight = 1,
        Decided = 2,
        Hands = 3,
    }

    private static readonly WorldLocal<FightSeeds> _installed = new();

    private readonly int _seed;

    private FightSeeds(int seed) => _seed = seed;

    /// <summary>The streams of the current world; null when it has none.</summary>
    public static FightSeeds? Current => World.Current is { } world ? _installed.Get(world) : null;

    /// <summary>The level (from 1) of the fight started last; 0 before the first.</summary>
    public int Level { get; private set; }

    /// <summary>Which try at <see cref="Level"/> the last fight is, from 1.</summary>
    public int Try { get; private set; }

    /// <summary>The seed of the bot's hands in the current fight.</summary>
    public int HandsSeed => Mix(_seed, Level, Try, Stream.Hands);

    /// <summary>Ties the random source of <paramref name="world"/> to its fights, played with <paramref name="seed"/>.</summary>
    public static void Install(World world, int seed)
    {
        var seeds = new FightSeeds(seed);
        _installed.Set(world, seeds);
        StateBrain.WhenSwitched(world, seeds.OnSwitch);
    }

    /// <summary>The seed of one stream: a mix of the four numbers with no two neighbours alike.</summary>
    public static int Of(int seed, int level, int attempt, int stream)
    {
        var h = Scramble((ulong)(uint)seed);
        h = Scramble(h ^ (uint)level);
        h = Scramble(h ^ (uint)attempt);
        h = Scramble(h ^ (uint)stream);
        return (int)(h >> 33);
    }

    private static int Mix(int seed, int level, int attempt, Stream stream) => Of(seed, level, attempt, (int)stream);

    private void OnSwitch(StateBrain states)
    {
        switch (states._currentState)
        {
            // A return from pause goes on with the fight's stream.
            case GamePlayState when states._previousState is not PauseState:
                var level = PrefsBrain.Instance.LevelIndex + 1;
                Try = level == Level ? Try + 1 : 1;
                Level = level;
                Rng.Seed(Mix(_seed, Level, Try, Stream.Fight));
                // The physics steps of the fight fall at the same frames, however long earlier fights ran.
                World.Current!.Time.RestartPhysicsSteps();
                break;
            case LevelSuccessState or LevelFailedState:
                Rng.Seed(Mix(_seed, Level, Try, Stream.Decided));
                break;
        }
    }

    /// <summary>The finaliser of SplitMix64: every input bit moves about half the output bits.</summary>
    private static ulong Scramble(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }
}
