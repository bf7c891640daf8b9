namespace Quorrel.Archery.Balance;

/// <summary>
/// The figures of a report added up campaign by campaign, so a run of any number of seeds holds no more
/// than one campaign's plays at a time: per profile and level the counts, the sums behind the means, and the
/// attempts and fight times counted by value (times to a tenth of a millisecond; fights last whole frames, so
/// the values are few), from which the quantiles are exact. Campaigns added in the same order give the same
/// rows, byte for byte, however they were read (a run, or the shards of one merged).
/// </summary>
internal sealed class BalanceTally
{
    private readonly int _levels;
    private readonly IReadOnlyList<string> _profiles;
    private readonly Dictionary<string, int> _profileAt;
    private readonly Level[] _cells;

    public BalanceTally(int levels, IReadOnlyList<string> profiles)
    {
        _levels = levels;
        _profiles = profiles;
        _profileAt = profiles.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i, StringComparer.Ordinal);
        _cells = Enumerable.Range(0, levels * profiles.Count).Select(_ => new Level()).ToArray();
    }

    /// <summary>Adds the plays of one campaign (plays of other profiles or of levels past the tally's are left out).</summary>
    public void Add(IReadOnlyList<BalancePlay> plays)
    {
        Span<bool> reached = stackalloc bool[_cells.Length];
        foreach (var p in plays)
        {
            if (p.Level < 1 || p.Level > _levels || !_profileAt.TryGetValue(p.Profile, out var profile))
                continue;
            var cell = profile * _levels + p.Level - 1;
            reached[cell] = true;
            _cells[cell].Add(p);
        }
        for (var i = 0; i < reached.Length; i++)
        {
            if (reached[i])
                _cells[i].Campaigns++;
        }
    }

    /// <summary>One row per profile (in the order given) and level, for <paramref name="campaigns"/> campaigns per profile.</summary>
    public IReadOnlyList<LevelRow> Rows(int campaigns)
    {
        var rows = new List<LevelRow>(_cells.Length);
        for (var profile = 0; profile < _profiles.Count; profile++)
        {
            for (var level = 1; level <= _levels; level++)
                rows.Add(_cells[profile * _levels + level - 1].Row(_profiles[profile], level, campaigns));
        }
        return rows;
    }

    private sealed class Level
    {
        private const double SecondsSteps = 10_000;

        private readonly Counts _attempts = new();
        private readonly Counts _winSeconds = new();
        private readonly Counts _lossSeconds = new();
        private string? _name;
        private int _plays;
        private int _wins;
        private int _firstTries;
        private int _firstWins;
        private double _healthLeftOnWins;
        private double _damageTaken;
        private double _upgrades;
        private double _earned;
        private double _spent;
        private double _coins;
        private double _playerArrows;
        private double _enemyArrows;
        private double _playerSpecials;
        private double _enemySpecials;

        public int Campaigns;

        public void Add(BalancePlay p)
        {
            if (_name == null && p.Name.Length > 0)
                _name = p.Name;
            _plays++;
            if (p.Try == 1)
            {
                _firstTries++;
                _firstWins += p.Won ? 1 : 0;
            }
            if (p.Won)
            {
                _wins++;
                _attempts.Add(p.Try);
                _winSeconds.Add((long)Math.Round(p.Seconds * SecondsSteps));
                _healthLeftOnWins += p.HealthLeft;
            }
            else
            {
                _lossSeconds.Add((long)Math.Round(p.Seconds * SecondsSteps));
            }
            // Sums in the order played, as a sum over the list of plays would take them.
            _damageTaken += p.DamageTaken;
            _upgrades += p.Upgrades;
            _earned += p.Earned;
            _spent += p.Spent;
            _coins += p.Coins;
            _playerArrows += p.PlayerArrows;
            _enemyArrows += p.EnemyArrows;
            _playerSpecials += p.PlayerSpecials;
            _enemySpecials += p.EnemySpecials;
        }

        public LevelRow Row(string profile, int level, int campaigns)
        {
            var (firstLow, firstHigh) = BalanceReport.Wilson(_firstWins, _firstTries);
            var (low, high) = BalanceReport.Wilson(_wins, _plays);
            return new LevelRow(
                profile, level, _name ?? "", Campaigns, _plays, _wins,
                _firstTries, _firstWins, Share(_firstWins, _firstTries), firstLow, firstHigh,
                Share(_wins, _plays), low, high,
                _wins == 0 ? double.NaN : _attempts.Sum / _wins, _attempts.Quantile(0.9, 1),
                campaigns == 0 ? 0 : (double)_wins / campaigns,
                campaigns == 0 ? 0 : (double)_firstTries / campaigns,
                _winSeconds.Quantile(0.5, SecondsSteps), _lossSeconds.Quantile(0.5, SecondsSteps),
                Mean(_healthLeftOnWins, _wins), Mean(_damageTaken, _plays),
                Mean(_upgrades, _plays), Mean(_earned, _plays), Mean(_spent, _plays), Mean(_coins, _plays),
                Mean(_playerArrows, _plays), Mean(_enemyArrows, _plays), Mean(_playerSpecials, _plays), Mean(_enemySpecials, _plays));
        }

        private static double Share(int part, int whole) => whole == 0 ? double.NaN : (double)part / whole;

        private static double Mean(double sum, int count) => count == 0 ? double.NaN : sum / count;
    }

    /// <summary>Whole numbers counted by value: their sum and their quantiles, as over the sorted list of them.</summary>
    private sealed class Counts
    {
        private readonly SortedDictionary<long, long> _counts = [];
        private long _count;

        public double Sum { get; private set; }

        public void Add(long value)
        {
            _counts[value] = _counts.GetValueOrDefault(value) + 1;
            _count++;
            Sum += value;
        }

        /// <summary>The <paramref name="q"/> quantile, interpolated between neighbours, of the values over <paramref name="scale"/>; NaN when empty.</summary>
        public double Quantile(double q, double scale)
        {
            if (_count == 0)
                return double.NaN;
            var at = q * (_count - 1);
            var below = (long)Math.Floor(at);
            var (low, high) = (ValueAt(below) / scale, ValueAt(Math.Min(below + 1, _count - 1)) / scale);
            return low + (high - low) * (at - below);
        }

        private long ValueAt(long index)
        {
            var seen = 0L;
            foreach (var (value, count) in _counts)
            {
                seen += count;
                if (index < seen)
                    return value;
            }
            throw new ArgumentOutOfRangeException(nameof(index));
        }
    }
}
