using Quorrel.Engine.Core;
using Quorrel.Engine.UI;


/// <summary>One hit that took health, as the effects that show it see it.</summary>
/// <param name="Target">The character hit.</param>
/// <param name="Bar">Its health bar, still showing the health before the hit.</param>
/// <param name="Damage">The health taken.</param>
/// <param name="ArrowTag">The tag of the arrow that hit (one of <see cref="ArrowTags"/>).</param>
/// <param name="OnArcher">True when the player's archer was hit.</param>
public readonly record struct HitReport(Transform Target, Slider? Bar, float Damage, string ArrowTag, bool OnArcher);

/// <summary>
/// Raised by the characters for every hit that takes health, before the bar shows it. The listeners
/// (damage numbers, screen shake, the bars' draining ghost) only show the hit; none changes the fight.
/// Each world keeps its own list, so a hit in one world never reaches another.
/// </summary>
public static class HitSignal
{
    private static readonly WorldLocal<Action<HitReport>> _listeners = new();

    /// <summary>The current world's listeners.</summary>
    public static Action<HitReport>? OnHit
    {
        get => World.Current is { } world ? _listeners.Get(world) : null;
        set => _listeners.Set(World.RequireCurrent(), value);
    }

    internal static void Raise(in HitReport report) => OnHit?.Invoke(report);
}
