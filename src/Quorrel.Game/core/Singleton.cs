using Quorrel.Engine.Content;
using Quorrel.Engine.Core;


namespace Quorrel.Helpers;

/// <summary>
/// Base of the managers the game needs exactly one of. <see cref="Instance"/> finds the first
/// active, enabled object of type <typeparamref name="T"/> in the current world and caches it in
/// that world; a cached object that was destroyed counts as empty, so a new game scene finds its
/// own manager. The lookup never creates anything.
/// </summary>
public class Singleton<T> : Behaviour where T : Singleton<T>
{
    // The key to each world's cached manager; the cache itself lives in the world.
    private static readonly WorldLocal<T> _instance = new();

    // Nothing sets it, so look-ups are never refused.
    private static readonly bool applicationIsQuitting = false;

    /// <summary>The one manager of type <typeparamref name="T"/> in the current world, or null when it has none (or no world is current).</summary>
    public static T Instance
    {
        get
        {
            if (applicationIsQuitting || World.Current is not { } world)
                return null!;
            var cached = _instance.Get(world);
            if (cached.IsAlive())
                return cached!;
            cached = world.FindFirstActive<T>();
            _instance.Set(world, cached);
            return cached!;
        }
    }
}
