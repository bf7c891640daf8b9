using System.Numerics;
using Quorrel.Core.Level;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>
/// Boss fights: as a fight with a boss (an enemy with a <see cref="BossTitle"/>) opens, a title card
/// with the boss's name and a health bar filling across its top shows for a moment; when the last
/// boss falls, a banner pops up with sparks bursting from it. Both run on game time beside the fight,
/// which goes on unslowed (a replay stays exact), and both are put away when the fight's result shows.
/// A pause puts the card away for good: it shows once per level build, as the fight opens.
/// </summary>
public class BossIntro : Behaviour
{
    /// <summary>The title card; hidden between boss fights.</summary>
    public SceneObject? card;

    /// <summary>The card's label for the boss's name.</summary>
    public Label? nameText;

    /// <summary>The bar across the card's top, filling with the boss's health as the card opens.</summary>
    public Slider? healthBar;

    /// <summary>The banner shown when the last boss falls.</summary>
    public SceneObject? fallen;

    /// <summary>Seconds the card is up, its fade in and out included.</summary>
    public float cardSeconds = 2.4f;

    /// <summary>Seconds the banner is up after the boss falls.</summary>
    public float fallenSeconds = 1.8f;

    /// <summary>Where the sparks fly from: a point inside the banner, drawn under its band.</summary>
    public RectTransform? sparkLayer;

    /// <summary>Sparks that burst from the banner.</summary>
    public int sparkCount = 14;

    /// <summary>Layout units the sparks fly out.</summary>
    public float sparkReach = 420f;

    public float sparkSize = 34f;

    public Color sparkColor = Color.FromHex("#FFFFFF");

    private const float FadeSeconds = 0.3f;
    private const float FillSeconds = 0.7f;

    private readonly List<BossTitle> _bosses = [];
    private readonly List<(Graphic Graphic, Color Color)> _cardLook = [];
    private readonly List<(Graphic Graphic, Color Color)> _fallenLook = [];
    private SceneObject?[] _sparks = [];
    private SceneObject? _introduced;
    private float _cardAge = -1f;
    private float _fallenAge = -1f;

    protected override void OnCreate()
    {
        if (card == null || nameText == null || healthBar == null || fallen == null || sparkLayer == null)
            throw new InvalidOperationException($"[BossIntro] '{Name}' needs its card, name label, health bar, fallen banner and spark layer.");
        Remember(card, _cardLook);
        Remember(fallen, _fallenLook);
        _sparks = new SceneObject?[Math.Max(sparkCount, 0)];
        for (var i = 0; i < _sparks.Length; i++)
            _sparks[i] = MakeSpark(i);
        GamePlayState.Instance.Gameplay_OnEntered += OnFight;
        MainMenuState.Instance.MainMenu_OnEntered += PutAway;
        PauseState.Instance.Pause_OnEntered += HideCard;
        LevelSuccessState.Instance.LevelSuccess_OnEntered += PutAway;
        LevelFailedState.Instance.LevelFailed_OnEntered += PutAway;
        PutAway();
    }

    protected override void OnDestroy()
    {
        GamePlayState.Instance.Gameplay_OnEntered -= OnFight;
        MainMenuState.Instance.MainMenu_OnEntered -= PutAway;
        PauseState.Instance.Pause_OnEntered -= HideCard;
        LevelSuccessState.Instance.LevelSuccess_OnEntered -= PutAway;
        LevelFailedState.Instance.LevelFailed_OnEntered -= PutAway;
    }

    /// <summary>True while the title card is up.</summary>
    public bool CardShown => _cardAge >= 0f;

    /// <summary>True while the fallen banner is up.</summary>
    public bool FallenShown => _fallenAge >= 0f;

    /// <summary>The bosses of the fight under way; empty in a fight without one.</summary>
    public IReadOnlyList<BossTitle> Bosses => _bosses;

    // Entering play again after a pause is no new fight: only a new level build is.
    private void OnFight()
    {
        var level = LevelBrain.Instance.currentLevelObject;
        if (level == _introduced)
            return;
        _introduced = level;
        _bosses.Clear();
        World.FindAllActive(_bosses);
        if (_bosses.Count == 0)
            return;
        var name = _bosses[0].title;
        for (var i = 1; i < _bosses.Count; i++)
            name += " & " + _bosses[i].title;
        nameText!.Text = name;
        healthBar!.Value = 0f;
        _cardAge = 0f;
        card!.SetActive(true);
        Advance(0f);
    }

    protected override void OnFrame() => Advance(World.Time.DeltaTime);

    private void Advance(float dt)
    {
        if (_cardAge >= 0f)
            AdvanceCard(dt);
        if (_fallenAge < 0f && _bosses.Count > 0 && AllFallen())
        {
            _bosses.Clear();
            _fallenAge = 0f;
            fallen!.SetActive(true);
        }
        if (_fallenAge >= 0f)
            AdvanceFallen(dt);
    }

    private void AdvanceCard(float dt)
    {
        _cardAge += dt;
        if (_cardAge >= cardSeconds)
        {
            HideCard();
            return;
        }
        var calm = PlayerOptions.MotionReduced;
        var t = float.Min(_cardAge / FillSeconds, 1f);
        healthBar!.Value = calm ? 1f : 1f - (1f - t) * (1f - t);
        Fade(_cardLook, Envelope(_cardAge, cardSeconds));
        var grow = calm ? 1f : 0.85f + 0.15f * float.Min(_cardAge / FadeSeconds, 1f);
        card!.Transform.LocalScale = new Vector3(grow, grow, 1f);
    }

    private void AdvanceFallen(float dt)
    {
        _fallenAge += dt;
        if (_fallenAge >= fallenSeconds)
        {
            HideFallen();
            return;
        }
        var calm = PlayerOptions.MotionReduced;
        var alpha = Envelope(_fallenAge, fallenSeconds);
        Fade(_fallenLook, alpha);
        // A pop past full size that settles, then sparks flying out and fading.
        var pop = calm ? 1f : _fallenAge < 0.15f ? 0.5f + 0.7f * (_fallenAge / 0.15f) : 1.2f - 0.2f * float.Min((_fallenAge - 0.15f) / 0.2f, 1f);
        fallen!.Transform.LocalScale = new Vector3(pop, pop, 1f);
        var u = float.Min(_fallenAge / fallenSeconds, 1f);
        var edge = fallen.RectTransform!.SizeDelta * 0.5f;
        for (var i = 0; i < _sparks.Length; i++)
        {
            var spark = _sparks[i]!;
            if (spark.ActiveSelf == calm)
                spark.SetActive(!calm);
            if (calm)
                continue;
            // From the banner's edge outwards.
            var angle = float.Tau * i / _sparks.Length;
            var reach = sparkReach * (1f - (1f - u) * (1f - u)) * (i % 2 == 0 ? 1f : 0.7f);
            var (cos, sin) = (float.Cos(angle), float.Sin(angle));
            spark.Transform.LocalPosition = new Vector3(cos * (edge.X + reach), sin * (edge.Y + reach * 0.6f), 0f);
            var image = spark.GetComponent<Image>()!;
            image.Color = sparkColor.WithAlpha(alpha * (1f - u));
        }
    }

    // A boss whose level was taken down did not fall.
    private bool AllFallen()
    {
        for (var i = 0; i < _bosses.Count; i++)
        {
            var enemy = _bosses[i].IsAlive() ? _bosses[i].GetComponent<EnemyController>() : null;
            if (enemy == null || enemy.enemyHealth > 0f)
                return false;
        }
        return true;
    }

    // In over the first moment, out over the last.
    private static float Envelope(float age, float length) =>
        float.Min(float.Min(age / FadeSeconds, 1f), float.Clamp((length - age) / FadeSeconds, 0f, 1f));

    private static void Fade(List<(Graphic Graphic, Color Color)> look, float alpha)
    {
        for (var i = 0; i < look.Count; i++)
            look[i].Graphic.Color = look[i].Color.WithAlpha(look[i].Color.A * alpha);
    }

    private static void Remember(SceneObject root, List<(Graphic, Color)> look)
    {
        var graphics = new List<Graphic>();
        root.GetComponentsInChildren(graphics);
        foreach (var graphic in graphics)
            look.Add((graphic, graphic.Color));
    }

    // The fight is over: what is left of its bosses is no business of the next.
    private void PutAway()
    {
        _bosses.Clear();
        HideCard();
        HideFallen();
    }

    private void HideCard()
    {
        _cardAge = -1f;
        // At teardown the card may be gone before its owner.
        if (card.IsAlive())
            card!.SetActive(false);
    }

    private void HideFallen()
    {
        _fallenAge = -1f;
        if (fallen.IsAlive())
            fallen!.SetActive(false);
    }

    private SceneObject MakeSpark(int index)
    {
        var spark = new SceneObject(World, "Spark " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rect: true);
        spark.Transform.SetParent(sparkLayer!, keepWorldPose: false);
        spark.RectTransform!.SizeDelta = new Vector2(sparkSize, sparkSize);
        var image = spark.AddComponent<Image>();
        image.Color = sparkColor;
        image.CornerRadius = sparkSize / 2f;
        image.RaycastTarget = false;
        spark.SetActive(false);
        return spark;
    }
}
