using System.Numerics;

namespace Quorrel.Engine.UI;

/// <summary>
/// The user interface's pass: orders the active canvases for drawing, brings each up to date
/// (<see cref="UILayout"/>), tints the controls' graphics on the draw list (<see cref="UIDrawList"/>),
/// and answers hit tests on that list (<see cref="UIHitTest"/>). Reuses its buffers; allocates nothing.
/// </summary>
internal sealed class UIPass
{
    private readonly List<Canvas> _order = [];
    private readonly UIDrawList _draw = new();
    private readonly UILayout _layout;
    private int _stamp;

    public UIPass() => _layout = new UILayout(_draw);

    /// <summary>Measures labels' texts for best fit.</summary>
    public ITextMeasure TextMeasure
    {
        get => _draw.TextMeasure;
        set => _draw.TextMeasure = value;
    }

    /// <summary>The canvases of the last run, in draw order; their layouts hold the entries.</summary>
    public List<Canvas> Order => _order;

    /// <summary>
    /// Brings every canvas of <paramref name="canvases"/> up to date and lists it, or with
    /// <paramref name="hitsOnly"/> only those that take hits (a pointer pass: world-space canvases such
    /// as health bars take no pointer, so they are brought up to date only when drawn).
    /// <paramref name="pressed"/> is the control held down, drawn with its pressed tint while
    /// <paramref name="pressedOver"/>.
    /// </summary>
    public void Run(List<Canvas> canvases, Selectable? pressed, bool pressedOver, bool hitsOnly = false)
    {
        _stamp++;
        _draw.RemoveTints();
        SortCanvases(canvases, hitsOnly);
        for (var i = 0; i < _order.Count; i++)
            _layout.Update(_order[i].Layout!, _stamp);
        _draw.ApplyTints(_order, _stamp, pressed, pressedOver);
    }

    /// <summary>
    /// The topmost hittable graphic at <paramref name="screenPoint"/> (pixels): screen-space canvases
    /// first, then world-space canvases that take hits, through the main camera's ray.
    /// </summary>
    public Graphic? HitTest(Vector2 screenPoint) => UIHitTest.Topmost(_order, screenPoint);

    private void SortCanvases(List<Canvas> canvases, bool hitsOnly)
    {
        _order.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || (hitsOnly && !UIHitTest.TakesHits(canvas)) || canvas.IsNested)
                continue;
            var at = _order.Count;
            while (at > 0 && DrawsBefore(canvas, _order[at - 1]))
                at--;
            _order.Insert(at, canvas);
        }
    }

    private static bool DrawsBefore(Canvas a, Canvas b)
    {
        var aScreen = a.Mode == CanvasMode.ScreenSpace;
        var bScreen = b.Mode == CanvasMode.ScreenSpace;
        if (aScreen != bScreen)
            return !aScreen;
        if (a.SortOrder != b.SortOrder)
            return a.SortOrder < b.SortOrder;
        return a.Sequence < b.Sequence;
    }
}
