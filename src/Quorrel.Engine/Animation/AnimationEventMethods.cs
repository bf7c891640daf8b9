using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Animation;

/// <summary>
/// The public instance methods without parameters that animation events may call, looked up once
/// per behaviour type and name and compiled into a call (reflection's invoke allocates on every
/// call). The answer, found or not, is kept for the process.
/// </summary>
internal static class AnimationEventMethods
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> _cache = new();

    /// <summary>A call of the method <paramref name="name"/> on a behaviour of <paramref name="type"/>, or null when it has none.</summary>
    public static Action<Behaviour>? Find(Type type, string name) => _cache.GetOrAdd((type, name), static key => Compile(key.Item1, key.Item2));

    private static Action<Behaviour>? Compile(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method == null)
            return null;
        var target = Expression.Parameter(typeof(Behaviour), "target");
        // A result, if the method has one, is dropped.
        return Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(target, type), method), target).Compile();
    }
}
