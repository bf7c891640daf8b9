using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

/// <summary>
/// Floating damage numbers: each hit shows the health it took beside the character's health bar, in
/// the colour of the arrow, rising and fading over <see cref="lifetime"/> seconds of game time (so
/// they stand still in a pause). A number never covers a health bar (nor the number on it) and never
/// rises into the band at the top of the screen that the level title and pause button take: it moves
/// aside from a bar and stops rising below the band. Sits on a screen-space canvas of its own below
/// the screens. The labels are made once and reused, oldest first when all are in the air, and the
/// texts are kept per value (<see cref="NumberText"/>), so a fight shows them without allocating.
/// </summary>
public class DamageNumbers : Behaviour
{
    private const float PopSeconds = 0.12f;

    /// <summary>How many numbers can be in the air at once.</summary>
    public int poolSize = 12;

    public float fontSize = 68f;

    /// <summary>Seconds a number is shown.</summary>
    public float lifetime = 0.8f;

    /// <summary>Layout units a number rises over its lifetime.</summary>
    public float rise = 140f;

    /// <summary>World height above the character's feet where a number starts when the hit names no health bar.</summary>
    public float height = 4.4f;

    /// <summary>Layout units kept between a number and a bar, and to the screen's edges.</summary>
    public float gap = 12f;

    public Color playerArrowColor = Color.White;
    public Color enemyArrowColor = Color.FromHex("#FF5A4A");
    public Color freezeColor = Color.FromHex("#7FD8FF");
    public Color explosiveColor = Color.FromHex("#FF9A3C");
    public Color lightningColor = Color.FromHex("#FFE45C");

    /// <summary>The colours of the colour-blind-safe palette, by the same kinds.</summary>
    public Color safeEnemyArrowColor = Color.FromHex("#E69F00");
    public Color safeFreezeColor = Color.FromHex("#56B4E9");
    public Color safeExplosiveColor = Color.FromHex("#D55E00");
    public Color safeLightningColor = Color.FromHex("#F0E442");

    /// <summary>How far a number rises, and how much it pops, when the player asked for calm motion.</summary>
    public float calmRise = 0.3f;

    private Number[] _numbers = [];
    private int _next;
    private int _live;
    private Canvas? _canvas;

    protected override void OnCreate()
    {
        _canvas = GetComponent<Canvas>()
            ?? throw new InvalidOperationException($"[DamageNumbers] '{Name}' needs a screen-space canvas on its object.");
        _numbers = new Number[Math.Max(poolSize, 1)];
        for (var i = 0; i < _numbers.Length; i++)
            _numbers[i] = new Number(Transform, fontSize);
    }

    // Switched off, it shows no hits; what was in the air is put away.
    protected override void OnEnable() => HitSignal.OnHit += Show;

    protected override void OnDisable()
    {
        HitSignal.OnHit -= Show;
        for (var i = 0; i < _numbers.Length; i++)
            _numbers[i].Hide();
        _live = 0;
    }

    /// <summary>Numbers in the air now.</summary>
    public int LiveCount => _live;

    /// <summary>The coloured label of the number shown last; null before the first hit.</summary>
    public Label? Newest { get; private set; }

    private void Show(HitReport hit)
    {
        var number = _numbers[_next];
        _next = (_next + 1) % _numbers.Length;
        if (number.Age < 0f)
            _live++;
        var text = NumberText.Of(hit.Damage);
        var size = fontSize * PlayerOptions.TextScale;
        number.Start(hit.Target.Position + new Vector3(0f, height, 0f), hit.Bar?.GetComponent<HealthBar>(), text, size,
            World.UI.TextMeasure.Width(text, size, bold: true), ColorOf(hit.ArrowTag, hit.OnArcher));
        Newest = number.Face;
        Place(number);
    }

    protected override void OnLateFrame()
    {
        if (_live == 0)
            return;
        var dt = World.Time.DeltaTime;
        for (var i = 0; i < _numbers.Length; i++)
        {
            var number = _numbers[i];
            if (number.Age < 0f)
                continue;
            // A number shown during this frame is first drawn at its start, its side chosen against the
            // bars as they stand now: characters may have moved a long way since the hit in a long frame.
            if (number.Fresh)
                number.Fresh = false;
            else
                number.Age += dt;
            if (number.Age >= lifetime)
            {
                number.Hide();
                _live--;
                continue;
            }
            Place(number);
        }
    }

    // Beside the character's bar on the screen, risen by its age, popping in and fading out; kept off
    // every bar and below the top band.
    private void Place(Number number)
    {
        var camera = Camera.Main;
        if (camera == null)
            return;
        var t = number.Age / lifetime;
        var scale = _canvas!.ScaleFactor;
        var calm = PlayerOptions.MotionReduced;
        var pop = calm ? 1f : number.Age < PopSeconds ? 0.6f + 0.6f * (number.Age / PopSeconds) : 1.2f - 0.2f * float.Min((number.Age - PopSeconds) / PopSeconds, 1f);
        var alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        var rise = calm ? this.rise * calmRise : this.rise;
        // Half the ink's size on screen, at the largest the pop makes it.
        var half = new Vector2(number.TextWidth * 0.5f + gap, number.FontSize * 0.4f + gap) * (1.2f * scale);
        var space = gap * scale;
        var inFront = true;
        Vector2 at;
        if (number.Bar is { } bar && bar.IsAlive())
        {
            var rect = bar.ScreenRect(camera);
            if (number.Age == 0f)
                number.Side = FreeSide(rect, half, space, camera);
            at = Beside(rect, number.Side, half, space) + new Vector2(0f, rise * scale * t);
        }
        else
        {
            var screen = camera.WorldToScreenPoint(number.WorldPoint);
            inFront = screen.Z > 0f;
            at = new Vector2(screen.X, screen.Y + rise * scale * t);
        }
        at = Clear(Inside(at, half), half, space, camera);
        number.Show(new Vector3(at.X / scale, at.Y / scale, 0f), pop, alpha, inFront);
    }

    // The first side of the bar where the number fits clear of every bar, inside the screen and below
    // the top band: right, left, or else below.
    private Side FreeSide(Rect bar, Vector2 half, float space, Camera camera)
    {
        for (var side = Side.Right; side < Side.Below; side++)
        {
            var at = Beside(bar, side, half, space);
            if (Inside(at, half) == at && !OnABar(at, half, camera, out _))
                return side;
        }
        return Side.Below;
    }

    private static Vector2 Beside(Rect bar, Side side, Vector2 half, float space) => side switch
    {
        Side.Right => new Vector2(bar.XMax + space + half.X, bar.Center.Y),
        Side.Left => new Vector2(bar.X - space - half.X, bar.Center.Y),
        _ => new Vector2(bar.Center.X, bar.Y - space - half.Y),
    };

    // Inside the safe area and below the top band.
    private Vector2 Inside(Vector2 at, Vector2 half)
    {
        var safe = World.Screen.SafeArea;
        var top = safe.YMax - (HealthBarLayout.Instance?.TopInset ?? 0f) * World.Screen.Width / 1080f - half.Y;
        at.Y = float.Min(at.Y, top);
        at.X = Math.Clamp(at.X, safe.X + half.X, float.Max(safe.X + half.X, safe.XMax - half.X));
        return at;
    }

    // Under any bar it would cover: risen onto one, or pushed there by the screen's edge.
    private static Vector2 Clear(Vector2 at, Vector2 half, float space, Camera camera)
    {
        for (var pass = 0; pass < 2 && OnABar(at, half, camera, out var bar); pass++)
            at.Y = bar.Y - space - half.Y;
        return at;
    }

    private static bool OnABar(Vector2 at, Vector2 half, Camera camera, out Rect bar)
    {
        var layout = HealthBarLayout.Instance;
        for (var i = 0; layout != null && i < layout.Count; i++)
        {
            if (!layout.IsShown(i))
                continue;
            bar = layout.ScreenRect(i, camera);
            if (at.X + half.X > bar.X && at.X - half.X < bar.XMax && at.Y + half.Y > bar.Y && at.Y - half.Y < bar.YMax)
                return true;
        }
        bar = default;
        return false;
    }

    private Color ColorOf(string tag, bool onArcher)
    {
        var safe = PlayerOptions.ColorBlindWanted;
        return tag switch
        {
            ArrowTags.Freeze => safe ? safeFreezeColor : freezeColor,
            ArrowTags.Explosive => safe ? safeExplosiveColor : explosiveColor,
            ArrowTags.Lightning => safe ? safeLightningColor : lightningColor,
            _ => !onArcher ? playerArrowColor : safe ? safeEnemyArrowColor : enemyArrowColor,
        };
    }

    /// <summary>Where a number stands beside its bar.</summary>
    private enum Side
    {
        Right,
        Left,
        Below,
    }

    /// <summary>One pooled number: a dark shadow label with the coloured face on it.</summary>
    private sealed class Number
    {
        private static readonly Vector2 _size = new(320f, 100f);
        private static readonly Vector3 _shadowOffset = new(4f, -4f, 0f);

        private readonly SceneObject _object;
        private readonly Label _shadow;
        private readonly float _designedFontSize;
        private Color _color;

        public Number(Transform parent, float fontSize)
        {
            _designedFontSize = fontSize;
            _object = new SceneObject(parent.World, "Damage Number", rect: true);
            _object.Transform.SetParent(parent, keepWorldPose: false);
            _object.RectTransform!.SizeDelta = _size;
            _shadow = Styled(_object.AddComponent<Label>(), fontSize);
            var face = new SceneObject(parent.World, "Face", rect: true);
            face.Transform.SetParent(_object.Transform, keepWorldPose: false);
            face.RectTransform!.SizeDelta = _size;
            face.Transform.LocalPosition = -_shadowOffset;
            Face = Styled(face.AddComponent<Label>(), fontSize);
            _object.SetActive(false);
        }

        public Label Face { get; }

        /// <summary>Seconds since the hit; below 0 while unused.</summary>
        public float Age { get; set; } = -1f;

        public Vector3 WorldPoint { get; private set; }

        /// <summary>Whether the number was shown during this frame and has not been placed at its end yet.</summary>
        public bool Fresh { get; set; }

        /// <summary>The bar of the character hit; null when the hit named none.</summary>
        public HealthBar? Bar { get; private set; }

        /// <summary>The side of its bar the number took as it appeared.</summary>
        public Side Side { get; set; }

        /// <summary>The text's width at the unscaled font size, in layout units.</summary>
        public float TextWidth { get; private set; }

        /// <summary>The font size the number is drawn at, in layout units.</summary>
        public float FontSize { get; private set; }

        public void Start(Vector3 worldPoint, HealthBar? bar, string text, float fontSize, float textWidth, Color color)
        {
            FontSize = fontSize;
            if (_shadow.FontSize != fontSize)
                Resize(fontSize);
            Age = 0f;
            Fresh = true;
            WorldPoint = worldPoint;
            Bar = bar;
            TextWidth = textWidth;
            _color = color;
            _shadow.Text = text;
            Face.Text = text;
        }

        public void Show(Vector3 canvasPoint, float scale, float alpha, bool inFront)
        {
            if (_object.ActiveSelf != inFront)
                _object.SetActive(inFront);
            _object.Transform.Position = canvasPoint;
            _object.Transform.LocalScale = new Vector3(scale, scale, 1f);
            _shadow.Color = new Color(0.1f, 0.05f, 0.02f, 0.8f * alpha);
            Face.Color = _color.WithAlpha(_color.A * alpha);
        }

        // The box grows with the text, as wide and tall as at the designed size.
        private void Resize(float fontSize)
        {
            var size = _size * (fontSize / _designedFontSize);
            (_shadow.FontSize, Face.FontSize) = (fontSize, fontSize);
            _object.RectTransform!.SizeDelta = size;
            Face.SceneObject.RectTransform!.SizeDelta = size;
        }

        public void Hide()
        {
            Age = -1f;
            // At teardown the labels may be gone before their owner.
            if (_object.IsAlive())
                _object.SetActive(false);
        }

        private static Label Styled(Label label, float fontSize)
        {
            label.FontSize = fontSize;
            label.Bold = true;
            label.RaycastTarget = false;
            return label;
        }
    }
}
