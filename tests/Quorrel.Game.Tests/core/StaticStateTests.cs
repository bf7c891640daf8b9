using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorrel.Core;

namespace Quorrel.Game.Tests;

/// <summary>
/// Games run side by side in one process, on several threads (the balance report) or in turn on one,
/// so what a game keeps lives in its world: a plain static field or a shared collection would let one
/// world see, or corrupt, another's, and a thread-static one ties a world's state to a thread.
/// Keys to per-world values (<see cref="Engine.Core.WorldLocal{T}"/>) hold nothing themselves.
/// </summary>
public sealed class StaticStateTests
{
    [Fact]
    public void No_static_of_the_game_holds_state()
    {
        var shared = new List<string>();
        foreach (var type in typeof(GameBrain).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.ContainsGenericParameters && !type.IsGenericTypeDefinition)
                continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsDefined(typeof(CompilerGeneratedAttribute)))
                    continue;
                var name = $"{type.FullName}.{field.Name}";
                if (!field.IsInitOnly || field.IsDefined(typeof(ThreadStaticAttribute)) || Mutable(field.FieldType))
                    shared.Add(name);
            }
        }
        Assert.True(shared.Count == 0, "shared by every world of the process: " + string.Join(", ", shared));
    }

    // Arrays of strings and values are lookup tables filled once; lists, sets and dictionaries grow.
    private static bool Mutable(Type type) =>
        type.IsArray
            ? !(type.GetElementType()!.IsValueType || type.GetElementType() == typeof(string))
            : typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string);
}
