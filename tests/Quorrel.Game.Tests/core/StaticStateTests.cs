using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorrel.Core;

namespace Quorrel.Game.Tests;

/// <summary>
/// Games run side by side on several threads in one process (the balance report does), so every
/// mutable static of the game must be per thread: a plain static field, or a shared collection, would
/// let one world see, or corrupt, another's.
/// </summary>
public sealed class StaticStateTests
{
    // Thread-safe and keyed by world.
    private static readonly string[] Allowed = ["Quorrel.Platform.PlatformServices.Installed"];

    [Fact]
    public void Every_mutable_static_of_the_game_is_per_thread()
    {
        var shared = new List<string>();
        foreach (var type in typeof(GameBrain).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.ContainsGenericParameters && !type.IsGenericTypeDefinition)
                continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute)) || field.IsDefined(typeof(CompilerGeneratedAttribute)))
                    continue;
                var name = $"{type.FullName}.{field.Name}";
                if (Allowed.Contains(name))
                    continue;
                if (!field.IsInitOnly || Mutable(field.FieldType))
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
