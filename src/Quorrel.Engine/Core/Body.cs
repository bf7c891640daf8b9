
namespace Quorrel.Engine.Core;

/// <summary>
/// Marks an object as a kinematic physics body: code moves it (no forces, no gravity). Colliders on the
/// object and on its descendants belong to the body; a contact needs a body on at least one side, and a
/// body's colliders are swept from their pose at the previous physics step, so a fast mover cannot pass
/// through a trigger between two steps. Colliders of the same body never report contacts with each other.
/// </summary>
public sealed class Body : Component
{
}
