using Quorrel.Engine.Content;

namespace Quorrel.Engine.Core;

/// <summary>
/// A component of an object that is reused through <see cref="TemplatePool"/>: it says how it is made
/// ready for a new use and what it lets go of after one. Components without it keep their fields from
/// use to use, so a component whose state changes during a use implements it.
/// </summary>
public interface IPooled
{
    /// <summary>
    /// A kept instance is taken for a new use: set what a new instance would start with. Called while the
    /// object is still inactive, before OnEnable; its pose and parent are already those of the new use.
    /// </summary>
    void OnTakenFromPool();

    /// <summary>The instance went back to its pool (it is inactive already): let go of what the use held.</summary>
    void OnReturnedToPool();
}
