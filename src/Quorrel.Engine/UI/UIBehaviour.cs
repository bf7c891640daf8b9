using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>
/// A behaviour that takes part in the user-interface layout: turning it on or off, and setting one of
/// its layout members to another value, lays its canvas out again in the next pass.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    internal override void OnEngineEnable() => Transform.LayoutChanged();

    internal override void OnEngineDisable() => Transform.LayoutChanged();

    /// <summary>Sets a member that decides the layout; a different value lays the canvas out again.</summary>
    private protected void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        if (Attached)
            Transform.LayoutChanged();
    }
}
