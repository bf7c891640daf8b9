namespace Quorrel.Engine;

/// <summary>A collision volume. Triggers report contacts; non-triggers also stop rays.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports contacts but does not stop rays.</summary>
    public bool IsTrigger { get; set; }
}
