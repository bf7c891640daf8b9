namespace Quorrel.Engine.Input;

/// <summary>
/// Whether the game is in front of the player, as the input source reported it at the start of this
/// frame (<see cref="PointerSample.InBackground"/>): a window hidden, minimised or without focus is in
/// the background, as a phone game sent behind another app. A game pauses on the way there.
/// </summary>
public sealed class AppFocus
{
    /// <summary>The game is in the background this frame.</summary>
    public bool InBackground { get; private set; }

    /// <summary>The game went to the background at the start of this frame (it was in front at the last one).</summary>
    public bool WentToBackground { get; private set; }

    internal void Apply(bool inBackground)
    {
        WentToBackground = inBackground && !InBackground;
        InBackground = inBackground;
    }
}
