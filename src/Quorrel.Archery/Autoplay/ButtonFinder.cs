using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.Autoplay;

/// <summary>
/// Finds the buttons on the screen the way a player sees them: by what they do (the method their
/// click binding names) and where a tap reaches them (a point of the button's rectangle whose
/// topmost graphic belongs to the button, so a finger or label drawn over it is tapped around).
/// </summary>
internal sealed class ButtonFinder(World world)
{
    // Where inside a button to try a tap, as fractions of its rectangle: the middle first.
    private static readonly Vector2[] _tapSpots =
    [
        new(0.5f, 0.5f), new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.5f, 0.3f), new(0.5f, 0.7f),
        new(0.15f, 0.5f), new(0.85f, 0.5f), new(0.2f, 0.2f), new(0.8f, 0.8f), new(0.2f, 0.8f), new(0.8f, 0.2f),
    ];

    private readonly List<Button> _buttons = [];

    /// <summary>
    /// The first shown button whose click calls <paramref name="method"/> (with <paramref name="argument"/>
    /// when it is a bool method and the argument matters) and can be clicked now; false when there is none.
    /// <paramref name="tapPoint"/> is a screen point (pixels, origin bottom-left) where a tap reaches it.
    /// </summary>
    public bool TryFindTappable(string method, bool? argument, out Button button, out Vector2 tapPoint)
    {
        CollectShownButtons();
        for (var i = 0; i < _buttons.Count; i++)
        {
            var candidate = _buttons[i];
            if (candidate.Interactable && Calls(candidate, method, argument) && TryTapPoint(candidate, out tapPoint))
            {
                button = candidate;
                return true;
            }
        }
        button = null!;
        tapPoint = default;
        return false;
    }

    /// <summary>The first shown button whose click calls <paramref name="method"/>, interactable or not; false when there is none.</summary>
    public bool TryFind(string method, out Button button)
    {
        CollectShownButtons();
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (Calls(_buttons[i], method, null))
            {
                button = _buttons[i];
                return true;
            }
        }
        button = null!;
        return false;
    }

    /// <summary>Whether a shown button calls <paramref name="method"/>, interactable or not.</summary>
    public bool IsShown(string method) => TryFind(method, out _);

    // A nested canvas lists its buttons a second time; harmless, the first match wins.
    private void CollectShownButtons()
    {
        _buttons.Clear();
        var canvases = world.UI.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.Mode == CanvasMode.ScreenSpace && canvas.IsActiveAndEnabled)
                canvas.SceneObject.GetComponentsInChildren(_buttons);
        }
        for (var i = _buttons.Count - 1; i >= 0; i--)
        {
            if (!_buttons[i].IsActiveAndEnabled)
                _buttons.RemoveAt(i);
        }
    }

    private static bool Calls(Button button, string method, bool? argument)
    {
        var bindings = button.OnClick;
        for (var i = 0; i < bindings.Count; i++)
        {
            if (bindings[i].Method == method && (argument == null || bindings[i].Argument == argument))
                return true;
        }
        return false;
    }

    private bool TryTapPoint(Button button, out Vector2 point)
    {
        if (button.Transform is RectTransform rect)
        {
            var area = world.UI.ScreenRect(rect);
            for (var i = 0; i < _tapSpots.Length; i++)
            {
                point = new Vector2(area.X + area.Width * _tapSpots[i].X, area.Y + area.Height * _tapSpots[i].Y);
                if (OnScreen(point) && world.UI.GraphicAt(point) is { } hit && BelongsTo(hit.Transform, button.Transform))
                    return true;
            }
        }
        point = default;
        return false;
    }

    private bool OnScreen(Vector2 point) =>
        point.X >= 0 && point.Y >= 0 && point.X < world.Screen.Width && point.Y < world.Screen.Height;

    private static bool BelongsTo(Transform graphic, Transform button)
    {
        for (var t = graphic; t != null; t = t.Parent)
        {
            if (t == button)
                return true;
        }
        return false;
    }
}
