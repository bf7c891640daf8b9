namespace Quorrel.Engine.Core;

/// <summary>Keeps the objects taken from pools between their uses (the template pools).</summary>
internal interface IPoolKeeper
{
    /// <summary>Takes back the objects returned this frame; called at the end of the frame, before the destructions.</summary>
    void FlushReturned();

    /// <summary>Takes back a pooled object now: it lies below a tree that is being destroyed.</summary>
    void GiveBack(SceneObject obj);
}
