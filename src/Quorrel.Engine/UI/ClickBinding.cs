using System.Reflection;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>
/// A designer binding: a public method without arguments (or with one bool) on a component of an
/// object. The component is found by its type's short or full name (or that of a base type) on
/// <see cref="Target"/>; the resolved method is cached until the target, the names or the component
/// change. A binding that cannot be resolved is logged as an error naming the control, the type and
/// the method; an exception thrown by the method is reported and ends only that call.
/// </summary>
public sealed class ClickBinding
{
    private SceneObject? _resolvedTarget;
    private string? _resolvedComponent;
    private string? _resolvedMethod;
    private Component? _component;
    private Action? _call;
    private Action<bool>? _callWithBool;

    /// <summary>The object whose component is called.</summary>
    public SceneObject? Target;

    /// <summary>Full or short name of the component type on <see cref="Target"/>.</summary>
    public string Component = "";

    /// <summary>Name of the public method: one without arguments, or one with a single bool.</summary>
    public string Method = "";

    /// <summary>The argument for a method that takes one bool (a toggle passes its new state instead).</summary>
    public bool Argument;

    /// <summary>
    /// Calls the bound method for <paramref name="owner"/>'s click. <paramref name="value"/> is a toggle's
    /// new state: it is passed to a bool method (which is then preferred over one without arguments).
    /// </summary>
    internal void Invoke(Behaviour owner, bool? value)
    {
        if (!Resolve(owner, value.HasValue))
            return;
        try
        {
            if (_callWithBool != null)
                _callWithBool(value ?? Argument);
            else
                _call!();
        }
        catch (Exception e)
        {
            owner.World.ReportException(e, $"Click of {owner} calling {Component}.{Method}");
        }
    }

    private bool Resolve(Behaviour owner, bool preferBool)
    {
        if (_component.IsAlive() && ReferenceEquals(_resolvedTarget, Target) && _component!.SceneObject == Target
            && _resolvedComponent == Component && _resolvedMethod == Method)
            return true;

        _component = null;
        _call = null;
        _callWithBool = null;
        if (!Target.IsAlive())
        {
            Fail(owner, "its target object is missing");
            return false;
        }
        var component = FindComponent(Target!, Component);
        if (component == null)
        {
            Fail(owner, $"'{Target!.Name}' has no component of that type");
            return false;
        }
        var plain = FindMethod(component.GetType(), Method, withBool: false);
        var withBool = FindMethod(component.GetType(), Method, withBool: true);
        if (withBool != null && (preferBool || plain == null))
            _callWithBool = withBool.CreateDelegate<Action<bool>>(component);
        else if (plain != null)
            _call = plain.CreateDelegate<Action>(component);
        else
        {
            Fail(owner, $"{component.GetType().Name} has no public method of that name without arguments or with one bool");
            return false;
        }
        _component = component;
        _resolvedTarget = Target;
        _resolvedComponent = Component;
        _resolvedMethod = Method;
        return true;
    }

    private void Fail(Behaviour owner, string reason) =>
        owner.World.Logger.Write(LogLevel.Error,
            $"{owner.GetType().Name} '{owner.Name}': cannot bind {Component}.{Method}: {reason}.");

    private static Component? FindComponent(SceneObject target, string typeName)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsAlive())
                continue;
            for (var type = components[i].GetType(); type != null; type = type.BaseType)
            {
                if (type.Name == typeName || type.FullName == typeName)
                    return components[i];
            }
        }
        return null;
    }

    private static MethodInfo? FindMethod(Type type, string name, bool withBool)
    {
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != name || method.ReturnType != typeof(void) || method.IsGenericMethodDefinition)
                continue;
            var parameters = method.GetParameters();
            if (withBool ? parameters.Length == 1 && parameters[0].ParameterType == typeof(bool) : parameters.Length == 0)
                return method;
        }
        return null;
    }
}
