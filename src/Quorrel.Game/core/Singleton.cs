using Quorrel.Engine.Core;


namespace Quorrel.Helpers;

/// <summary>
/// Base of the managers the game needs exactly one of. <see cref="Instance"/> finds the first
/// active, enabled object of type <typeparamref name="T"/> in the current world and caches it;
/// a cached object that was destroyed (or belongs to a world that is no longer current) counts
/// as empty, so a new game scene finds its own manager. The lookup never creates anything.
/// </summary>
public class Singleton<T> : Behaviour where T : Singleton<T>
{
    // One cache per thread: worlds running side by side on other threads never see this one's manager.
    [ThreadStatic]
    private static T? _instance;

    // Nothing sets it, so look-ups are never refused.
    private static readonly bool applicationIsQuitting = false;

    /// <summary>The one manager of type <typeparamref name="T"/>, or null when the scene has none.</summary>
    public static T Instance
    {
        get
        {
            if (applicationIsQuitting)
                return null!;
            var world = World.Current;
            if (!_instance.IsAlive() || (world != null && _instance!.World != world))
                _instance = world?.FindFirstActive<T>();
            return _instance!;
        }
    }
}
