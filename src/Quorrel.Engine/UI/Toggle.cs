using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>An on/off switch; its binding gets the new state as its bool argument.</summary>
public sealed class Toggle : Selectable
{
    private readonly List<Action<bool>> _listeners = [];

    /// <summary>The state; setting it in code calls no binding or listener.</summary>
    public bool IsOn;

    /// <summary>Designer bindings, called on every change; a bool method gets the new state.</summary>
    public List<ClickBinding> OnValueChanged = [];

    /// <summary>An optional graphic shown only while the toggle is on.</summary>
    public Graphic? Checkmark;

    /// <summary>Calls <paramref name="listener"/> with the new state on every change, after the bindings.</summary>
    public void AddListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes a listener added with <see cref="AddListener"/>.</summary>
    public void RemoveListener(Action<bool> listener) => _listeners.Remove(listener);

    internal void ShowOnCheckmark()
    {
        if (Checkmark.IsAlive() && Checkmark!.Enabled != IsOn)
            Checkmark.Enabled = IsOn;
    }

    internal override void Activate()
    {
        IsOn = !IsOn;
        ShowOnCheckmark();
        for (var i = 0; i < OnValueChanged.Count; i++)
            OnValueChanged[i].Invoke(this, IsOn);
        if (_listeners.Count == 0)
            return;
        var value = IsOn;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                World.ReportException(e, $"Value listener of {this}");
            }
        }
    }
}
