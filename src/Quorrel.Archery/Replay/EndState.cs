using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Platform;

namespace Quorrel.Archery.Replay;

/// <summary>
/// Takes note of the level outcomes a world reports (its analytics service's complete and fail events,
/// passed on unchanged) and sums a run up in one line: the outcomes in order and a hash of the saved
/// values. A recording and its replay print the same line.
/// </summary>
internal sealed class EndState(IAnalyticsService inner) : IAnalyticsService
{
    private readonly List<string> _outcomes = [];

    /// <summary>Puts a note-taker in front of <paramref name="world"/>'s analytics service.</summary>
    public static EndState Watch(World world)
    {
        var services = PlatformServices.For(world);
        var state = new EndState(services.Analytics);
        PlatformServices.Install(world, new PlatformServices(state, services.Social));
        return state;
    }

    /// <summary>"complete Level_Level 01" and "fail …" for each decided level, in order.</summary>
    public IReadOnlyList<string> Outcomes => _outcomes;

    public void Initialize() => inner.Initialize();

    public void ProgressionEvent(ProgressionStatus status, string progressionName)
    {
        if (status != ProgressionStatus.Start)
            _outcomes.Add($"{(status == ProgressionStatus.Complete ? "complete" : "fail")} {progressionName}");
        inner.ProgressionEvent(status, progressionName);
    }

    /// <summary>The closing line of a recorded or replayed run over <paramref name="frames"/> frames.</summary>
    public string Line(int frames, StoredSettings settings) => string.Create(CultureInfo.InvariantCulture,
        $"end state: {frames} frames; levels: {(_outcomes.Count == 0 ? "none" : string.Join(", ", _outcomes))}; saved values {Hash(settings)}");

    /// <summary>A short hash of every saved key, its type and its value.</summary>
    public static string Hash(StoredSettings settings)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in settings.Entries())
        {
            text.Append(key).Append('\t').Append(value.Kind.ToString()).Append('\t');
            text.Append(value.Kind switch
            {
                StoredValueKind.Int => value.IntValue.ToString(CultureInfo.InvariantCulture),
                StoredValueKind.Float => BitConverter.SingleToInt32Bits(value.FloatValue).ToString(CultureInfo.InvariantCulture),
                _ => value.StringValue,
            }).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }
}
