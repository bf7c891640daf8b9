using System.Globalization;
using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>
/// The payout of a decided fight: the reward label counts up from +0 to the coins just paid (a win's
/// reward, a loss's consolation), then a handful of coins fly from the reward to the purse, which
/// counts up as they land. It sits on the victory and the defeat screen and starts each time its
/// screen is shown; the coins are already paid then (the purse holds them), so this only shows it. Hiding the screen early shows the end at once.
/// Runs on game time.
/// </summary>
public class CoinReward : Behaviour
{
    private const int CountSteps = 24;

    /// <summary>The reward label ("+N").</summary>
    public Label? rewardText;

    /// <summary>Where the coins take off: the reward's coin.</summary>
    public RectTransform? rewardCoin;

    /// <summary>The purse's label.</summary>
    public Label? purseText;

    /// <summary>Where the coins land: the purse's coin.</summary>
    public RectTransform? purseCoin;

    /// <summary>The layer the coins fly in, over every screen; this object when not set.</summary>
    public RectTransform? flightLayer;

    /// <summary>Seconds the reward takes to count up.</summary>
    public float countSeconds = 0.7f;

    /// <summary>Seconds one coin flies.</summary>
    public float flightSeconds = 0.5f;

    /// <summary>Seconds between two coins taking off.</summary>
    public float stagger = 0.07f;

    /// <summary>Coins that fly.</summary>
    public int coinCount = 8;

    /// <summary>Layout units the flight bows out sideways.</summary>
    public float bow = 160f;

    public float coinSize = 84f;

    private SceneObject[] _coins = [];
    private int _flying;
    private float _bow;
    private float _age = -1f;
    private int _reward;
    private int _purseBefore;
    private int _shownStep;
    private int _landed;
    private string _finalReward = "";
    private string _finalPurse = "";

    protected override void OnCreate()
    {
        if (rewardText == null || rewardCoin == null || purseText == null || purseCoin == null)
            throw new InvalidOperationException($"[CoinReward] '{Name}' needs the reward label and coin and the purse label and coin.");
        _coins = new SceneObject[Math.Max(coinCount, 1)];
        for (var i = 0; i < _coins.Length; i++)
            _coins[i] = MakeCoin(i);
        _flying = _coins.Length;
    }

    protected override void OnEnable() => Begin();

    protected override void OnFrame() => Advance();

    protected override void OnDisable() => Finish();

    /// <summary>True while the count or a coin's flight is under way.</summary>
    public bool IsRunning => _age >= 0f;

    /// <summary>Seconds from the screen's opening to the last coin's landing.</summary>
    public float Duration => countSeconds + (_flying - 1) * stagger + flightSeconds;

    // The payout was made as the fight was decided: the labels show its end, the purse holds the coins.
    private void Begin()
    {
        var purse = UpgradeManager.Instance;
        _reward = Math.Max(purse.LastPayout, 0);
        _purseBefore = Math.Max(purse.coin - _reward, 0);
        _finalReward = rewardText!.Text;
        _finalPurse = purse.coin.ToString(CultureInfo.InvariantCulture);
        // Calm motion: three coins, straight to the purse.
        var calm = PlayerOptions.MotionReduced;
        _flying = calm ? Math.Min(3, _coins.Length) : _coins.Length;
        _bow = calm ? 0f : bow;
        _age = 0f;
        _shownStep = -1;
        _landed = 0;
        ShowCount(0);
        purseText!.Text = _purseBefore.ToString(CultureInfo.InvariantCulture);
    }

    private void Advance()
    {
        if (!IsRunning)
            return;
        _age += World.Time.DeltaTime;
        if (_age < countSeconds)
        {
            var t = _age / countSeconds;
            ShowCount((int)(CountSteps * (1f - (1f - t) * (1f - t))));
            return;
        }
        if (_shownStep < CountSteps)
        {
            _shownStep = CountSteps;
            rewardText!.Text = _finalReward;
        }
        var from = Centre(rewardCoin!);
        var to = Centre(purseCoin!);
        var landed = 0;
        for (var i = 0; i < _flying; i++)
        {
            var u = (_age - countSeconds - i * stagger) / flightSeconds;
            var coin = _coins[i];
            if (u >= 1f)
                landed++;
            var flying = u is >= 0f and < 1f;
            if (coin.ActiveSelf != flying)
                coin.SetActive(flying);
            if (flying)
                Fly(coin, from, to, u, i);
        }
        if (landed != _landed)
        {
            _landed = landed;
            purseText!.Text = landed == _flying
                ? _finalPurse
                : (_purseBefore + (int)((long)_reward * landed / _flying)).ToString(CultureInfo.InvariantCulture);
        }
        if (landed == _flying)
            _age = -1f;
    }

    private void Finish()
    {
        if (!IsRunning)
            return;
        _age = -1f;
        rewardText!.Text = _finalReward;
        purseText!.Text = _finalPurse;
        for (var i = 0; i < _coins.Length; i++)
        {
            // At teardown the coins may be gone before their owner.
            if (_coins[i].IsAlive())
                _coins[i].SetActive(false);
        }
    }

    private void ShowCount(int step)
    {
        if (step == _shownStep)
            return;
        _shownStep = step;
        rewardText!.Text = "+" + ((long)_reward * step / CountSteps).ToString(CultureInfo.InvariantCulture);
    }

    private static Vector3 Centre(RectTransform rect)
    {
        var size = rect.Size;
        return rect.Position + new Vector3((0.5f - rect.Pivot.X) * size.X, (0.5f - rect.Pivot.Y) * size.Y, 0f);
    }

    // Eased along the line, bowed out to alternate sides, shrinking a little on the way in.
    private void Fly(SceneObject coin, Vector3 from, Vector3 to, float u, int index)
    {
        var eased = u * u * (3f - 2f * u);
        var line = to - from;
        var side = Vector3.Normalize(new Vector3(-line.Y, line.X, 0f)) * (index % 2 == 0 ? 1f : -1f);
        coin.Transform.Position = from + line * eased + side * (_bow * float.Sin(float.Pi * u) * (0.6f + 0.4f * (index % 3) / 2f));
        var scale = 1f - 0.35f * eased;
        coin.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    private SceneObject MakeCoin(int index)
    {
        var coin = new SceneObject(World, "Flying Coin " + (index + 1).ToString(CultureInfo.InvariantCulture), rect: true);
        coin.Transform.SetParent(flightLayer ?? Transform, keepWorldPose: false);
        coin.RectTransform!.SizeDelta = new Vector2(coinSize, coinSize);
        var rim = coin.AddComponent<Image>();
        rim.Color = Color.FromHex("#C98B12");
        rim.CornerRadius = coinSize / 2f;
        rim.RaycastTarget = false;
        var faceObject = new SceneObject(World, "Face", rect: true);
        faceObject.Transform.SetParent(coin.Transform, keepWorldPose: false);
        faceObject.RectTransform!.SizeDelta = new Vector2(coinSize * 0.8f, coinSize * 0.8f);
        var face = faceObject.AddComponent<Image>();
        face.Color = Color.FromHex("#FFC83D");
        face.CornerRadius = coinSize * 0.4f;
        face.RaycastTarget = false;
        coin.SetActive(false);
        return coin;
    }
}
