using System.Collections.Concurrent;
using System.Reflection;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Animation;

/// <summary>
/// The public instance methods without parameters that animation events may call, looked up once
/// per behaviour type and name and bound as a delegate (reflection's invoke allocates on every
/// call). The answer, found or not, is kept for the process.
/// </summary>
internal static class AnimationEventMethods
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> _cache = new();

    private static readonly MethodInfo _bindAction = typeof(AnimationEventMethods).GetMethod(nameof(BindAction), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo _bindFunc = typeof(AnimationEventMethods).GetMethod(nameof(BindFunc), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A call of the method <paramref name="name"/> on a behaviour of <paramref name="type"/>, or null when it has none.</summary>
    public static Action<Behaviour>? Find(Type type, string name) => _cache.GetOrAdd((type, name), static key => Bind(key.Item1, key.Item2));

    private static Action<Behaviour>? Bind(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method == null || method.ReturnType.IsByRef || method.ReturnType.IsPointer || method.ReturnType.IsByRefLike)
            return null;
        // The method may be declared on a base class; it is called on the behaviour as that class. A result, if any, is dropped.
        var declaring = method.DeclaringType!;
        var binder = method.ReturnType == typeof(void)
            ? _bindAction.MakeGenericMethod(declaring)
            : _bindFunc.MakeGenericMethod(declaring, method.ReturnType);
        return (Action<Behaviour>)binder.Invoke(null, [method])!;
    }

    private static Action<Behaviour> BindAction<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return target => call((T)(object)target);
    }

    private static Action<Behaviour> BindFunc<T, TResult>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Func<T, TResult>>();
        return target => call((T)(object)target);
    }
}
