namespace Quorrel.Core.Pool;

/// <summary>Implemented by a component of a pooled object to hear of the object's moves.</summary>
public interface IPoolable
{
    /// <summary>The object was just returned to the pool (it is still active).</summary>
    void OnPooled();

    /// <summary>The object was just handed out (it is already active, not yet placed).</summary>
    void OnSpawned();
}
