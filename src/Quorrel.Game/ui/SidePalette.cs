using Quorrel.Core.Level;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>
/// The colours that tell the sides apart. In the colour-blind-safe palette the archer's health bar
/// fills blue and carries a ▲ badge, every enemy's fills orange and carries a ✖ badge, so the sides
/// differ by shape and brightness as well as hue; otherwise the bars keep their designed colours and
/// show no badge. Applied to every bar as each level is built and whenever the choice changes.
/// </summary>
public class SidePalette : Behaviour
{
    public Color archerColor = Color.FromHex("#3D8BFF");
    public Color enemyColor = Color.FromHex("#B35C00");
    public string archerBadge = "▲";
    public string enemyBadge = "✖";

    private readonly Dictionary<Image, Color> _designed = [];
    private readonly List<HealthBar> _bars = [];
    private PlayerOptions? _options;
    private LevelBrain? _levels;

    protected override void OnCreate()
    {
        _levels = LevelBrain.Instance;
        _levels.OnLevelInitialized += Apply;
    }

    protected override void OnStart()
    {
        _options = PlayerOptions.Instance;
        _options?.Changed += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        _levels?.OnLevelInitialized -= Apply;
        _options?.Changed -= Apply;
    }

    private void Apply()
    {
        var safe = PlayerOptions.ColorBlindWanted;
        _bars.Clear();
        World.FindAllActive(_bars);
        foreach (var bar in _bars)
        {
            var archer = IsArcher(bar.Transform);
            if (bar.GetComponent<Slider>()?.Fill is { } fill)
            {
                var designed = _designed.TryGetValue(fill, out var kept) ? kept : _designed[fill] = fill.Color;
                fill.Color = safe ? (archer ? archerColor : enemyColor) : designed;
            }
            if (bar.Transform.Find("Badge")?.SceneObject.GetComponent<Label>() is { } badge)
                badge.Text = safe ? (archer ? archerBadge : enemyBadge) : "";
        }
        // Bars of levels taken down are gone.
        foreach (var image in _designed.Keys.Where(i => !i.IsAlive()).ToList())
            _designed.Remove(image);
    }

    private static bool IsArcher(Transform bar)
    {
        for (var t = bar.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<PlayerController>() != null)
                return true;
        }
        return false;
    }
}
