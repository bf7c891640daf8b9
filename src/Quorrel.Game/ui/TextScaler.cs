using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>
/// Draws every label of its object's tree at the player's text size (<see cref="PlayerOptions.TextScale"/>).
/// A label grows from its designed size but never overflows its box: it may shrink back to fit, yet
/// never below what it was designed to show, so a layout that fits at 100 % still fits. Applied as
/// the scene starts and whenever the choice changes; the designed sizes are read once, at the start.
/// </summary>
public class TextScaler : Behaviour
{
    private readonly List<(Label Label, float Size, float Min, bool BestFit)> _designed = [];
    private PlayerOptions? _options;
    private float _applied = 1f;

    protected override void OnStart()
    {
        var labels = new List<Label>();
        SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var label in labels)
            _designed.Add((label, label.FontSize, label.MinFontSize, label.BestFit));
        _options = PlayerOptions.Instance;
        _options?.Changed += Apply;
        Apply();
    }

    protected override void OnDestroy() => _options?.Changed -= Apply;

    private void Apply()
    {
        var scale = PlayerOptions.TextScale;
        if (scale == _applied)
            return;
        _applied = scale;
        foreach (var (label, size, min, bestFit) in _designed)
        {
            if (!label.IsAlive())
                continue;
            label.FontSize = size * scale;
            // Shrinking to fit, at most back to the designed size (or the designed smallest for a label that already shrank).
            label.BestFit = bestFit || scale > 1f;
            label.MinFontSize = bestFit ? min : size;
        }
    }
}
