using System.Numerics;
using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.Autoplay;

/// <summary>
/// The bot's hands in a fight: holds the finger on the ground under its target on the archer's lane,
/// so the archer slides there, and lifts it when the archer is lined up and the shot timer image shows
/// ready (or a popped balloon's special arrow is waiting). The target is the enemy nearest the archer,
/// led by its walk over the arrow's flight; every third shot goes to a balloon if one is up. The
/// profile slows and blurs this: a reaction time before each let-go, an aim that strays, shots let go
/// before the archer is lined up, no balloons, or no shots at all.
/// </summary>
internal sealed class FightPlan(World world, ScriptedInput pointer, PlayerProfile profile)
{
    /// <summary>How close to the target's line the archer must stand to let go.</summary>
    private const float AimTolerance = 0.3f;

    /// <summary>Share of each frame's measured speed taken into an enemy's smoothed speed (moves come in physics steps, not frames).</summary>
    private const float SpeedSmoothing = 0.2f;

    /// <summary>After the timer image empties, the bow is ready a moment later.</summary>
    private const double ReadyAfterEmptySeconds = 0.25;

    /// <summary>A let-go that fired nothing leaves the timer image as it was; try again after this long.</summary>
    private const double RetryAfterSeconds = 1.5;

    /// <summary>Lanes to try for the finger, as offsets in z from the archer: the first whose points reach the ground and miss the buttons.</summary>
    private static readonly float[] _laneOffsets = [0f, 2f, 4f, 6f, -1.5f];

    private readonly List<EnemyController> _enemies = [];
    private readonly Dice _dice = new();
    private float[] _lastEnemyX = new float[8];
    private float[] _enemySpeed = new float[8];
    private int _targetIndex;
    private PlayerShooting? _shooting;
    private Transform? _archer;
    private float _laneZ;
    private float _groundY;
    private float _clamp;
    private float _arrowSpeed;
    private double _timerEmptySince = double.NaN;
    private double _lastLetGo = double.NegativeInfinity;
    private int _attempts;
    private int _heldFrames;
    private EnemyController? _target;
    private bool _aimingAtBalloon;
    private double _readySince = double.NaN;
    private float _aimOffset;
    private bool _patient = true;

    /// <summary>A fight began: find the archer, the enemies and a lane for the finger.</summary>
    public void Begin()
    {
        _shooting = world.FindFirstActive<PlayerShooting>();
        _archer = _shooting?.Transform;
        _enemies.Clear();
        world.FindAllActive(_enemies);
        if (_lastEnemyX.Length < _enemies.Count)
        {
            _lastEnemyX = new float[_enemies.Count];
            _enemySpeed = new float[_enemies.Count];
        }
        for (var i = 0; i < _enemies.Count; i++)
        {
            _lastEnemyX[i] = _enemies[i].Transform.Position.X;
            _enemySpeed[i] = 0f;
        }
        _clamp = _shooting?.GetComponent<PlayerController>()?.Clamp ?? 0f;
        _timerEmptySince = double.NaN;
        _lastLetGo = double.NegativeInfinity;
        _attempts = 0;
        _heldFrames = 0;
        _target = null;
        _aimingAtBalloon = false;
        _arrowSpeed = 0f;
        _dice.Seed(FightSeeds.Current?.HandsSeed ?? 0);
        NextShot();
        if (_archer != null)
            FindLane(_archer.Position);
    }

    /// <summary>One frame of the fight.</summary>
    public void Play()
    {
        var camera = Camera.Main;
        if (!profile.shoots || _archer == null || !_shooting.IsAlive() || camera == null)
            return;
        var now = world.Time.Time;
        ReadTimer(now);
        LearnArrowSpeed();
        TrackEnemies();

        var balloon = Balloon(out var balloonUp);
        var granted = balloon != null && balloon.isPlayerSpecialAttack;
        float aimX;
        if (_aimingAtBalloon && balloonUp && !granted)
        {
            aimX = balloon!.Transform.Position.X;
        }
        else
        {
            _aimingAtBalloon = false;
            if (!TryAimAtEnemy(out aimX))
                return;
        }
        aimX = Math.Clamp(aimX + _aimOffset, -_clamp, _clamp);

        var screen = camera.WorldToScreenPoint(new Vector3(aimX, _groundY, _laneZ));
        var point = new Vector2(screen.X, screen.Y);
        if (!pointer.IsDown)
        {
            pointer.Press(point);
            _heldFrames = 0;
            return;
        }
        pointer.MoveTo(point);
        _heldFrames++;

        var lined = !_patient || float.Abs(_archer.Position.X - aimX) < AimTolerance;
        var ready = granted || TimerShowsReady(now);
        if (!ready)
            _readySince = double.NaN;
        else if (double.IsNaN(_readySince))
            _readySince = now;
        if (_heldFrames >= 2 && lined && ready && now - _readySince >= profile.reactionSeconds)
        {
            pointer.Release(point);
            _lastLetGo = now;
            _attempts++;
            _timerEmptySince = double.NaN;
            // Now and then the next shot goes to a balloon, for its special arrow.
            _aimingAtBalloon = profile.chasesBalloons && !granted && _attempts % 3 == 2;
            NextShot();
        }
    }

    /// <summary>Draws how the coming shot will go astray: its aim's miss and whether the archer waits to be lined up.</summary>
    private void NextShot()
    {
        _readySince = double.NaN;
        _aimOffset = (_dice.Next() * 2f - 1f) * profile.aimError;
        _patient = _dice.Next() < profile.patience;
    }

    /// <summary>Follows every enemy's walk: a smoothed speed along x, from the moves seen frame by frame.</summary>
    private void TrackEnemies()
    {
        var dt = world.Time.DeltaTime;
        for (var i = 0; i < _enemies.Count; i++)
        {
            if (!_enemies[i].IsAlive())
                continue;
            var x = _enemies[i].Transform.Position.X;
            if (dt > 0f)
                _enemySpeed[i] += (((x - _lastEnemyX[i]) / dt) - _enemySpeed[i]) * SpeedSmoothing;
            _lastEnemyX[i] = x;
        }
    }

    /// <summary>The enemy standing nearest the archer (kept until it falls), led by its walk over the arrow's flight.</summary>
    private bool TryAimAtEnemy(out float aimX)
    {
        aimX = 0f;
        var archerX = _archer!.Position.X;
        if (!Standing(_target))
        {
            _target = null;
            var best = float.MaxValue;
            for (var i = 0; i < _enemies.Count; i++)
            {
                var gap = float.Abs(_enemies[i].Transform.Position.X - archerX);
                if (Standing(_enemies[i]) && gap < best)
                {
                    best = gap;
                    _target = _enemies[i];
                    _targetIndex = i;
                }
            }
        }
        if (_target == null)
            return false;
        var position = _target.Transform.Position;
        var flight = _arrowSpeed > 0f ? Math.Max(position.Z - _archer.Position.Z, 0f) / (60f * _arrowSpeed) : 0f;
        aimX = position.X + _enemySpeed[_targetIndex] * flight;
        return true;
    }

    private static bool Standing(EnemyController? enemy) => enemy.IsAlive() && enemy!.enemyHealth > 0f;

    /// <summary>The balloon on the spawner, if any; <paramref name="up"/> when it can still be popped.</summary>
    private Baloon? Balloon(out bool up)
    {
        up = false;
        var spawner = _shooting!.baloonSpawner;
        if (!spawner.IsAlive() || spawner!.Transform.ChildCount == 0)
            return null;
        var balloon = spawner.Transform.GetChild(0).SceneObject.GetComponent<Baloon>();
        up = balloon != null && !balloon.isPlayerSpecialAttack && !balloon.isEnemySpecialAttack
            && balloon.GetComponent<MeshRenderer>() is { Enabled: true };
        return balloon;
    }

    /// <summary>Watches the shot-timer image as a player would: it empties as the timer runs out.</summary>
    private void ReadTimer(double now)
    {
        var timer = UpgradeManager.Instance.timerSlider;
        var fill = timer.IsAlive() ? timer!.DrawnFillAmount : 0f;
        if (fill > 0.001f)
            _timerEmptySince = double.NaN;
        else if (double.IsNaN(_timerEmptySince))
            _timerEmptySince = now;
    }

    private bool TimerShowsReady(double now)
    {
        // The first shot of a fight needs no wait; the image may still show the last fight's timer.
        if (_attempts == 0)
            return true;
        if (!double.IsNaN(_timerEmptySince) && now - _timerEmptySince >= ReadyAfterEmptySeconds)
            return true;
        return now - _lastLetGo > UpgradeManager.Instance.countdownValue + RetryAfterSeconds;
    }

    private void LearnArrowSpeed()
    {
        if (_arrowSpeed > 0f)
            return;
        var arrows = _shooting!.myArrows;
        for (var i = arrows.Count - 1; i >= 0; i--)
        {
            if (arrows[i].IsAlive() && arrows[i].GetComponent<ArrowManager>() is { arrowSpeed: > 0f } arrow)
            {
                _arrowSpeed = arrow.arrowSpeed;
                return;
            }
        }
    }

    /// <summary>
    /// Picks where on the ground the finger goes: a line along x near the archer whose points the
    /// steering ray reaches (no collider in front of the ground) and that lies clear of the buttons.
    /// </summary>
    private void FindLane(Vector3 archer)
    {
        _laneZ = archer.Z;
        _groundY = archer.Y;
        var camera = Camera.Main;
        if (camera == null)
            return;
        if (world.Physics.Raycast(new Ray(archer + new Vector3(0f, 10f, 0f), -Directions.Up), 20f, out var below))
            _groundY = below.Point.Y;
        for (var i = 0; i < _laneOffsets.Length; i++)
        {
            var z = archer.Z + _laneOffsets[i];
            if (LaneWorks(camera, -_clamp, z) && LaneWorks(camera, 0f, z) && LaneWorks(camera, _clamp, z))
            {
                _laneZ = z;
                return;
            }
        }
        world.Logger.Write(LogLevel.Warning, "Autoplay: no clear lane for the finger was found; steering may miss.");
    }

    private bool LaneWorks(Camera camera, float x, float z)
    {
        var screen = camera.WorldToScreenPoint(new Vector3(x, _groundY, z));
        var point = new Vector2(screen.X, screen.Y);
        if (screen.Z <= 0f || point.X < 0 || point.Y < 0 || point.X >= world.Screen.Width || point.Y >= world.Screen.Height)
            return false;
        if (world.UI.GraphicAt(point) != null)
            return false;
        return world.Physics.Raycast(camera.ScreenPointToRay(point), 1000f, out var hit) && float.Abs(hit.Point.X - x) < 0.05f;
    }
}
