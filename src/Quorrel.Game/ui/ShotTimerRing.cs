using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;


/// <summary>
/// Shows the archer's shot on the fight's timer ring, every frame: ready (a lit ring, the fill hidden)
/// or cooling (a dark ring that the shot timer's fill drains, the arrow dimmed), and a loaded special
/// arrow in its own colour with its badge. A release while the timer runs gets a short "not ready"
/// sign: ring and disc flash red, fading back, and the timer gives a small pop. The fill amount
/// itself is the shot timer's to write.
/// </summary>
public class ShotTimerRing : Behaviour
{
    private PlayerShooting? _shooter;
    private Template? _shownSpecial;
    private bool _specialShown;
    private int _refusalsSeen;
    private float _refusalLeft;
    private Vector3 _restScale = Vector3.One;

    /// <summary>The ring behind the fill.</summary>
    public Image? ring;

    /// <summary>The shot timer's fill image.</summary>
    public Image? fill;

    /// <summary>The disc inside the ring.</summary>
    public Image? core;

    /// <summary>The images of the arrow drawn on the disc, dimmed while cooling.</summary>
    public List<Image> icon = [];

    /// <summary>The badge shown while a special arrow is loaded: its object, disc and glyph.</summary>
    public SceneObject? badge;

    public Image? badgeDisc;

    public Label? badgeGlyph;

    public Color readyRing = new(0.36f, 0.8f, 0.37f);

    public Color coolingRing = new(0.17f, 0.11f, 0.08f, 0.78f);

    public Color readyCore = new(1f, 0.95f, 0.86f);

    public Color coolingCore = new(0.62f, 0.56f, 0.5f);

    /// <summary>The icon's opacity while cooling.</summary>
    public float coolingIconAlpha = 0.35f;

    /// <summary>The ring's colour at the start of the "not ready" sign, fading back over the sign.</summary>
    public Color refusedRing = new(0.9f, 0.22f, 0.17f);

    /// <summary>The disc's colour at the start of the "not ready" sign.</summary>
    public Color refusedCore = new(1f, 0.62f, 0.56f);

    /// <summary>Seconds of game time the "not ready" sign lasts.</summary>
    public float refusedSeconds = 0.35f;

    /// <summary>How much larger the timer grows at the height of the "not ready" sign.</summary>
    public float refusedPop = 0.12f;

    /// <summary>How each special arrow is shown: its template, colour and badge glyph.</summary>
    public List<SpecialArrowLook> specials = [];

    protected override void OnLateFrame()
    {
        if (!_shooter.IsAlive())
        {
            _shooter = World.FindFirstActive<PlayerShooting>();
            // A new level's archer: only its own refusals from now on are signed.
            _refusalsSeen = _shooter?.RefusedShots ?? 0;
        }
        if (_shooter == null)
            return;
        var special = _shooter.LoadedSpecialArrow;
        var look = special == null ? null : LookOf(special);
        var ready = _shooter.IsShootable || look != null;
        var refusal = RefusalStrength();
        SetColor(ring, Color.Lerp(look?.Shown ?? (ready ? readyRing : coolingRing), refusedRing, refusal));
        SetColor(core, Color.Lerp(ready ? readyCore : coolingCore, refusedCore, refusal));
        if (fill != null && fill.Enabled == ready)
            fill.Enabled = !ready;
        for (var i = 0; i < icon.Count; i++)
        {
            var image = icon[i];
            if (image != null)
                SetColor(image, image.Color with { A = ready ? 1f : coolingIconAlpha });
        }
        ShowBadge(special, look);
    }

    /// <summary>
    /// Runs the "not ready" sign: starts it when the shooter refused a release since the last frame, pops
    /// the timer, and returns how strongly its colours show this frame (1 at the start, 0 once it is over).
    /// </summary>
    private float RefusalStrength()
    {
        var refusals = _shooter!.RefusedShots;
        if (refusals != _refusalsSeen)
        {
            _refusalsSeen = refusals;
            if (_refusalLeft <= 0f)
                _restScale = Transform.LocalScale;
            _refusalLeft = refusedSeconds;
        }
        if (_refusalLeft <= 0f)
            return 0f;
        _refusalLeft = float.Max(0f, _refusalLeft - World.Time.DeltaTime);
        if (_refusalLeft <= 0f)
        {
            Transform.LocalScale = _restScale;
            return 0f;
        }
        var strength = _refusalLeft / refusedSeconds;
        // Up and back down once over the sign, largest a quarter of the way in.
        var pop = refusedPop * float.Sin(float.Pi * float.Sqrt(1f - strength));
        Transform.LocalScale = _restScale * (1f + pop);
        return strength;
    }

    private SpecialArrowLook? LookOf(Template arrow)
    {
        for (var i = 0; i < specials.Count; i++)
        {
            if (specials[i].arrow == arrow)
                return specials[i];
        }
        return null;
    }

    private void ShowBadge(Template? special, SpecialArrowLook? look)
    {
        var shown = look != null;
        if (shown == _specialShown && special == _shownSpecial)
            return;
        _specialShown = shown;
        _shownSpecial = special;
        badge?.SetActive(shown);
        if (look == null)
            return;
        SetColor(badgeDisc, look.Shown);
        if (badgeGlyph != null)
            badgeGlyph.Text = look.glyph;
    }

    private static void SetColor(Graphic? graphic, Color color)
    {
        if (graphic != null && graphic.Color != color)
            graphic.Color = color;
    }
}

/// <summary>How the timer ring shows one kind of special arrow.</summary>
public class SpecialArrowLook
{
    /// <summary>The player's special arrow template.</summary>
    public Template? arrow;

    public Color color = Color.White;

    /// <summary>The colour in the colour-blind-safe palette, in which the kinds differ in brightness too.</summary>
    public Color colorBlindColor = Color.White;

    /// <summary>A short glyph for the badge.</summary>
    public string glyph = "";

    /// <summary>The colour shown now, in the palette the player chose.</summary>
    public Color Shown => PlayerOptions.ColorBlindWanted ? colorBlindColor : color;
}
