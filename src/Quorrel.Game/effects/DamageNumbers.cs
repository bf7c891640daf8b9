using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

/// <summary>
/// Floating damage numbers: each hit shows the health it took above the character, in the colour
/// of the arrow, rising and fading over <see cref="lifetime"/> seconds of game time (so they stand
/// still in a pause). Sits on a screen-space canvas of its own below the screens. The labels are
/// made once and reused, oldest first when all are in the air, and the texts are kept per value
/// (<see cref="NumberText"/>), so a fight shows them without allocating.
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

    /// <summary>World height above the character's feet where a number starts.</summary>
    public float height = 4.4f;

    public Color playerArrowColor = Color.White;
    public Color enemyArrowColor = Color.FromHex("#FF5A4A");
    public Color freezeColor = Color.FromHex("#7FD8FF");
    public Color explosiveColor = Color.FromHex("#FF9A3C");
    public Color lightningColor = Color.FromHex("#FFE45C");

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
        number.Start(hit.Target.Position + new Vector3(0f, height, 0f), NumberText.Of(hit.Damage), ColorOf(hit.ArrowTag, hit.OnArcher));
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

    // Above the character on the screen, risen by its age, popping in and fading out.
    private void Place(Number number)
    {
        var camera = Camera.Main;
        if (camera == null)
            return;
        var t = number.Age / lifetime;
        var screen = camera.WorldToScreenPoint(number.WorldPoint);
        var scale = _canvas!.ScaleFactor;
        var at = new Vector3(screen.X / scale, screen.Y / scale + rise * t, 0f);
        var pop = number.Age < PopSeconds ? 0.6f + 0.6f * (number.Age / PopSeconds) : 1.2f - 0.2f * float.Min((number.Age - PopSeconds) / PopSeconds, 1f);
        var alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        number.Show(at, pop, alpha, screen.Z > 0f);
    }

    private Color ColorOf(string tag, bool onArcher) => tag switch
    {
        ArrowTags.Freeze => freezeColor,
        ArrowTags.Explosive => explosiveColor,
        ArrowTags.Lightning => lightningColor,
        _ => onArcher ? enemyArrowColor : playerArrowColor,
    };

    /// <summary>One pooled number: a dark shadow label with the coloured face on it.</summary>
    private sealed class Number
    {
        private static readonly Vector2 _size = new(320f, 100f);
        private static readonly Vector3 _shadowOffset = new(4f, -4f, 0f);

        private readonly SceneObject _object;
        private readonly Label _shadow;
        private Color _color;

        public Number(Transform parent, float fontSize)
        {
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

        public void Start(Vector3 worldPoint, string text, Color color)
        {
            Age = 0f;
            WorldPoint = worldPoint;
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
