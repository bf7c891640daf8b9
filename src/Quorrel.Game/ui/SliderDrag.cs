using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.UI;

/// <summary>
/// Lets the finger set a <see cref="Slider"/> on the same object: a press on the bar (or just above or
/// below it, within <see cref="reach"/>) sets the value under the finger, and dragging while held
/// follows it, even past the bar's ends (the value stays in 0..1). A quick click sets it once.
/// <see cref="Changed"/> hears every new value; the slider shows what its owner makes of it.
/// </summary>
public class SliderDrag : Behaviour
{
    /// <summary>Layout units above and below the bar where a press still takes it.</summary>
    public float reach = 36f;

    private Slider? _slider;
    private bool _dragging;

    /// <summary>Called with the value under the finger, 0 to 1, when it differs from the slider's.</summary>
    public event Action<float>? Changed;

    /// <summary>True while a press that began on the bar is held.</summary>
    public bool IsDragging => _dragging;

    protected override void OnCreate() =>
        _slider = GetComponent<Slider>()
            ?? throw new InvalidOperationException($"[SliderDrag] '{Name}' needs a Slider on its object.");

    protected override void OnDisable() => _dragging = false;

    protected override void OnFrame()
    {
        var pointer = World.Pointer;
        if (pointer.Pressed)
            _dragging = Grabs(pointer.Position);
        if (!_dragging)
            return;
        Follow(pointer.Position.X);
        if (!pointer.Held)
            _dragging = false;
    }

    private bool Grabs(System.Numerics.Vector2 point)
    {
        var bar = World.UI.ScreenRect(SceneObject.RectTransform!);
        var margin = reach * World.Screen.Width / 1080f;
        return point.X >= bar.X && point.X <= bar.XMax && point.Y >= bar.Y - margin && point.Y <= bar.YMax + margin;
    }

    private void Follow(float x)
    {
        var track = World.UI.ScreenRect(SceneObject.RectTransform!);
        var value = track.Width > 0f ? Math.Clamp((x - track.X) / track.Width, 0f, 1f) : 0f;
        if (value != _slider!.Value)
            Changed?.Invoke(value);
    }
}
