using System.Reflection;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

/// <summary>Sets designer fields the way a content file does, private ones included.</summary>
internal static class Designer
{
    public static void Set(object target, string field, object? value)
    {
        var info = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(target.GetType().Name, field);
        info.SetValue(target, value);
    }

    public static T Get<T>(object target, string field) =>
        (T)target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(target)!;

    /// <summary>A click binding calling <paramref name="method"/> of <paramref name="component"/>.</summary>
    public static ClickBinding Binding(Component component, string method, bool argument = false) => new()
    {
        Target = component.SceneObject,
        Component = component.GetType().Name,
        Method = method,
        Argument = argument,
    };
}
