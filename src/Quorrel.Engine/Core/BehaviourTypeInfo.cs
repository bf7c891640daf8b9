using System.Collections.Concurrent;
using System.Reflection;

namespace Quorrel.Engine;

/// <summary>Callbacks a behaviour type overrides, found once per type by reflection.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(Type type)
    {
        PhysicsStep = Overrides(type, nameof(Behaviour.OnPhysicsStep));
        Frame = Overrides(type, nameof(Behaviour.OnFrame));
        LateFrame = Overrides(type, nameof(Behaviour.OnLateFrame));
        Start = Overrides(type, nameof(Behaviour.OnStart));
        Contact = Overrides(type, nameof(Behaviour.OnContact));
        Quit = Overrides(type, nameof(Behaviour.OnQuit));
    }

    public bool PhysicsStep { get; }

    public bool Frame { get; }

    public bool LateFrame { get; }

    public bool Start { get; }

    public bool Contact { get; }

    public bool Quit { get; }

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return info != null && info.GetBaseDefinition().DeclaringType != info.DeclaringType;
    }
}
