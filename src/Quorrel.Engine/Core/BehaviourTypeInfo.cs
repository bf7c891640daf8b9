using System.Collections.Concurrent;
using System.Reflection;

namespace Quorrel.Engine.Core;

/// <summary>Callbacks a behaviour type overrides, found once per type by reflection.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> _cache = new();

    private BehaviourTypeInfo(Type type)
    {
        PhysicsStep = Overrides(type, nameof(Behaviour.OnPhysicsStep));
        Frame = Overrides(type, nameof(Behaviour.OnFrame));
        LateFrame = Overrides(type, nameof(Behaviour.OnLateFrame));
        Start = Overrides(type, nameof(Behaviour.OnStart));
        Contact = Overrides(type, nameof(Behaviour.OnContact), typeof(Collider));
        Quit = Overrides(type, nameof(Behaviour.OnQuit));
    }

    public bool PhysicsStep { get; }

    public bool Frame { get; }

    public bool LateFrame { get; }

    public bool Start { get; }

    public bool Contact { get; }

    public bool Quit { get; }

    public static BehaviourTypeInfo Of(Type type) => _cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    /// <summary>True when <paramref name="type"/> or a base below <see cref="Behaviour"/> overrides the callback.</summary>
    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        // Exact signature, so an unrelated overload of the same name neither matches nor throws.
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, parameters, null);
        return info != null && info.GetBaseDefinition().DeclaringType == typeof(Behaviour) && info.DeclaringType != typeof(Behaviour);
    }
}
