using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>A button: a click when press and release fall on it while it is interactable.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _listeners = [];

    /// <summary>Designer bindings, called in order on every click; a bool method gets the binding's argument.</summary>
    public List<ClickBinding> OnClick = [];

    /// <summary>Calls <paramref name="listener"/> on every click, after the designer bindings.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes a listener added with <see cref="AddListener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    internal override void Activate()
    {
        for (var i = 0; i < OnClick.Count; i++)
            OnClick[i].Invoke(this, null);
        if (_listeners.Count == 0)
            return;
        // A listener may add or remove listeners; the click goes to those present when it began.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                World.ReportException(e, $"Click listener of {this}");
            }
        }
    }
}
