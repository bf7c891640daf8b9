using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorrel.Archery.Balance;

/// <summary>
/// Writes a <c>plays.csv</c> campaign by campaign: the provenance and header first, each campaign's lines as
/// it comes, and at <see cref="End"/> the last line, with the number of lines of plays and a checksum of every
/// byte above it (<see cref="PlaysCsv.EndLine(long, byte[])"/>).
/// </summary>
internal sealed class PlaysWriter : IDisposable
{
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    private readonly TextWriter _to;
    private readonly int _levels;
    private readonly IncrementalHash _written = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private long _rows;

    public PlaysWriter(TextWriter to, PlaysProvenance provenance)
    {
        _to = to;
        _levels = provenance.Levels;
        Line(PlaysCsv.Magic + "\n");
        foreach (var (key, value) in provenance.Fields())
            Line($"# {key} {value}\n");
        Line(PlaysCsv.Header + "\n");
    }

    /// <summary>The lines of one campaign (one line of level 0 when it played nothing).</summary>
    public void Add(CampaignResult campaign)
    {
        var profile = CsvText.Field(campaign.Profile);
        if (campaign.Plays.Count == 0)
        {
            Line(string.Create(_invariant, $"{profile},{campaign.Seed},{_levels},0,,0,0,0,0,0,0,0,0,0,0,0,0,0,\n"));
            _rows++;
        }
        foreach (var p in campaign.Plays)
        {
            Line(string.Create(_invariant,
                $"{profile},{p.Seed},{_levels},{p.Level},{CsvText.Field(p.Name)},{p.Try},{(p.Won ? 1 : 0)},{R(p.Seconds)},{p.Coins},{p.PlayerArrows},{p.EnemyArrows},{p.PlayerSpecials},{p.EnemySpecials},{R(p.HealthLeft)},{R(p.DamageTaken)},{p.Upgrades},{p.Spent},{p.Earned},{p.State}\n"));
            _rows++;
        }
    }

    /// <summary>Writes the last line; the record is then complete.</summary>
    public void End() => _to.Write(PlaysCsv.EndLine(_rows, _written.GetHashAndReset()) + "\n");

    public void Dispose() => _written.Dispose();

    private void Line(string line)
    {
        _written.AppendData(Encoding.UTF8.GetBytes(line));
        _to.Write(line);
    }

    private static string R(double value) => value.ToString("R", _invariant);
}
