using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>
/// The draining "ghost" of a health bar: when a hit takes health, a pale segment stays where the
/// bar stood, holds for a moment and then drains down to the new value, so the player sees how much
/// the hit took. The ghost is an image put under the bar's fill the first time that bar is hit.
/// Ghosts are kept for reuse: when a fight is decided or paused they come back here before the
/// level (and its bars) can be rebuilt, so fight after fight needs no new ones. Only filled bar
/// images get a ghost.
/// </summary>
public class GhostBars : Behaviour
{
    /// <summary>Ghosts made at the start; more are made when a fight has more bars.</summary>
    public int poolSize = 8;

    /// <summary>Seconds the ghost holds before it drains.</summary>
    public float hold = 0.35f;

    /// <summary>Bar lengths per second the ghost drains.</summary>
    public float drainSpeed = 0.8f;

    public Color ghostColor = Color.FromHex("#FFE2A0E6");

    private readonly List<Ghost> _ghosts = [];
    private readonly List<Ghost> _free = [];

    protected override void OnCreate()
    {
        for (var i = 0; i < poolSize; i++)
            _free.Add(MakeGhost());
    }

    protected override void OnEnable()
    {
        HitSignal.OnHit += OnHit;
        CutSceneState.Instance.CutScene_OnEntered += TakeBack;
        PauseState.Instance.Pause_OnEntered += TakeBack;
    }

    protected override void OnDisable()
    {
        HitSignal.OnHit -= OnHit;
        CutSceneState.Instance.CutScene_OnEntered -= TakeBack;
        PauseState.Instance.Pause_OnEntered -= TakeBack;
        TakeBack();
    }

    /// <summary>The ghost of <paramref name="bar"/>, or null before its first hit.</summary>
    public Image? GhostOf(Slider bar) => Find(bar)?.Image;

    // The bar still shows the health before the hit: that is where the ghost starts.
    private void OnHit(HitReport hit)
    {
        var bar = hit.Bar;
        if (!bar.IsAlive() || bar!.Fill is not { Filled: true } fill)
            return;
        var ghost = Find(bar) ?? Attach(bar, fill);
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
                // Its bar went with a level before the ghost could come back; a new one replaces it later.
                if (ghost.Image.IsAlive())
                    Park(ghost);
                _ghosts.RemoveAt(i);
                continue;
            }
            var target = ghost.Bar!.ClampedValue;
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
            if (_ghosts[i].Bar == bar && _ghosts[i].Image.IsAlive())
                return _ghosts[i];
        }
        return null;
    }

    // The fill's shape and place, drawn just before it so the fill covers it.
    private Ghost Attach(Slider bar, Image fill)
    {
        Ghost ghost;
        if (_free.Count > 0)
        {
            ghost = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else
        {
            ghost = MakeGhost();
        }
        var fillRect = fill.SceneObject.RectTransform!;
        var obj = ghost.Image.SceneObject;
        obj.Transform.SetParent(fillRect.Parent, keepWorldPose: false);
        obj.Transform.SetSiblingIndex(fillRect.GetSiblingIndex());
        var rect = obj.RectTransform!;
        rect.AnchorMin = fillRect.AnchorMin;
        rect.AnchorMax = fillRect.AnchorMax;
        rect.Pivot = fillRect.Pivot;
        rect.AnchoredPosition = fillRect.AnchoredPosition;
        rect.SizeDelta = fillRect.SizeDelta;
        var image = ghost.Image;
        image.CornerRadius = fill.CornerRadius;
        image.FillMethod = fill.FillMethod;
        image.FillOrigin = fill.FillOrigin;
        image.FillAmount = bar.ClampedValue;
        ghost.Bar = bar;
        obj.SetActive(true);
        _ghosts.Add(ghost);
        return ghost;
    }

    // Every ghost comes back from its bar, ready for the next fight.
    private void TakeBack()
    {
        for (var i = 0; i < _ghosts.Count; i++)
        {
            if (_ghosts[i].Image.IsAlive())
                Park(_ghosts[i]);
        }
        _ghosts.Clear();
    }

    private void Park(Ghost ghost)
    {
        ghost.Bar = null;
        ghost.Image.SceneObject.SetActive(false);
        ghost.Image.Transform.SetParent(Transform, keepWorldPose: false);
        _free.Add(ghost);
    }

    private Ghost MakeGhost()
    {
        var obj = new SceneObject(World, "Ghost", rect: true);
        obj.Transform.SetParent(Transform, keepWorldPose: false);
        var image = obj.AddComponent<Image>();
        image.Color = ghostColor;
        image.Filled = true;
        image.RaycastTarget = false;
        obj.SetActive(false);
        return new Ghost(image);
    }

    private sealed class Ghost(Image image)
    {
        public Image Image { get; } = image;

        public Slider? Bar { get; set; }

        public float Wait { get; set; }
    }
}
