using Quorrel.Engine;

/// <summary>
/// The draining "ghost" of a health bar: when a hit takes health, a pale segment stays where the
/// bar stood, holds for a moment and then drains down to the new value, so the player sees how much
/// the hit took. The ghost is an image made under the bar's fill the first time that bar is hit;
/// it goes with the bar. Only filled bar images get a ghost.
/// </summary>
public class GhostBars : Behaviour
{
    /// <summary>Seconds the ghost holds before it drains.</summary>
    public float hold = 0.35f;

    /// <summary>Bar lengths per second the ghost drains.</summary>
    public float drainSpeed = 0.8f;

    public Color ghostColor = Color.FromHex("#FFE2A0E6");

    private readonly List<Ghost> _ghosts = [];

    protected override void OnEnable() => HitSignal.OnHit += OnHit;

    protected override void OnDisable() => HitSignal.OnHit -= OnHit;

    /// <summary>The ghost of <paramref name="bar"/>, or null before its first hit.</summary>
    public Image? GhostOf(Slider bar) => Find(bar)?.Image;

    // The bar still shows the health before the hit: that is where the ghost starts.
    private void OnHit(HitReport hit)
    {
        var bar = hit.Bar;
        if (!bar.IsAlive() || bar!.Fill is not { Filled: true } fill)
            return;
        var ghost = Find(bar) ?? Add(bar, fill);
        if (ghost.Image.FillAmount < bar.ClampedValue)
            ghost.Image.FillAmount = bar.ClampedValue;
        ghost.Wait = hold;
    }

    protected override void OnLateFrame()
    {
        if (_ghosts.Count == 0)
            return;
        var dt = World.Time.DeltaTime;
        for (var i = _ghosts.Count - 1; i >= 0; i--)
        {
            var ghost = _ghosts[i];
            if (!ghost.Image.IsAlive() || !ghost.Bar.IsAlive())
            {
                _ghosts.RemoveAt(i);
                continue;
            }
            var target = ghost.Bar.ClampedValue;
            var shown = ghost.Image.FillAmount;
            if (shown <= target)
            {
                if (shown != target)
                    ghost.Image.FillAmount = target;
                continue;
            }
            if (ghost.Wait > 0f)
            {
                ghost.Wait -= dt;
                continue;
            }
            ghost.Image.FillAmount = float.Max(target, shown - drainSpeed * dt);
        }
    }

    private Ghost? Find(Slider bar)
    {
        for (var i = 0; i < _ghosts.Count; i++)
        {
            if (_ghosts[i].Bar == bar)
                return _ghosts[i].Image.IsAlive() ? _ghosts[i] : null;
        }
        return null;
    }

    // A copy of the fill's shape and place, drawn just before it so the fill covers it.
    private Ghost Add(Slider bar, Image fill)
    {
        for (var i = _ghosts.Count - 1; i >= 0; i--)
        {
            if (_ghosts[i].Bar == bar)
                _ghosts.RemoveAt(i);
        }
        var fillRect = fill.SceneObject.RectTransform!;
        var obj = new SceneObject(World, "Ghost", rect: true);
        obj.Transform.SetParent(fillRect.Parent, keepWorldPose: false);
        obj.Transform.SetSiblingIndex(fillRect.GetSiblingIndex());
        var rect = obj.RectTransform!;
        rect.AnchorMin = fillRect.AnchorMin;
        rect.AnchorMax = fillRect.AnchorMax;
        rect.Pivot = fillRect.Pivot;
        rect.AnchoredPosition = fillRect.AnchoredPosition;
        rect.SizeDelta = fillRect.SizeDelta;
        var image = obj.AddComponent<Image>();
        image.Color = ghostColor;
        image.CornerRadius = fill.CornerRadius;
        image.Filled = true;
        image.FillMethod = fill.FillMethod;
        image.FillOrigin = fill.FillOrigin;
        image.FillAmount = bar.ClampedValue;
        image.RaycastTarget = false;
        var ghost = new Ghost(bar, image);
        _ghosts.Add(ghost);
        return ghost;
    }

    private sealed class Ghost(Slider bar, Image image)
    {
        public Slider Bar { get; } = bar;

        public Image Image { get; } = image;

        public float Wait { get; set; }
    }
}
