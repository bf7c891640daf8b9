using System.Numerics;
using Quorrel.Core.Level;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

namespace Quorrel.Bench;

/// <summary>
/// A careless player's finger: random gestures, one after another, each lasting some frames. Taps,
/// holds, long drags, quick stutters and rests; their points lie on a shown button half the time
/// (interactable or not; so restarts, next levels and purchases come by themselves) and anywhere else
/// otherwise, now and then off the screen. A drag that starts on a button may end far from it.
/// The buttons that lead away from play (pause, settings) are left out of most picks, so the finger
/// spends its frames fighting and shopping rather than on the pause screen; and in a fight a quarter
/// of the gestures hold on an enemy before letting go, as a player aims, so fights get decided.
/// </summary>
internal sealed class FuzzFinger(FuzzRandom random)
{
    private enum Gesture
    {
        Rest,
        Tap,
        Drag,
        Stutter,
    }

    /// <summary>Chance that a button pick may fall on a button that leads away from play.</summary>
    private const float DetourChance = 0.1f;

    private readonly List<Button> _buttons = [];
    private readonly List<EnemyController> _enemies = [];
    private Gesture _gesture;
    private int _length;
    private int _frame;
    private Vector2 _from;
    private Vector2 _to;

    /// <summary>Sets <paramref name="pointer"/> for the coming frame of <paramref name="world"/>.</summary>
    public void Next(World world, ScriptedInput pointer)
    {
        if (_frame >= _length)
            Begin(world);
        var t = _length <= 1 ? 1f : (float)_frame / (_length - 1);
        var last = _frame == _length - 1;
        _frame++;
        switch (_gesture)
        {
            case Gesture.Rest:
                if (pointer.IsDown)
                    pointer.Release();
                break;
            case Gesture.Tap:
            case Gesture.Drag:
                var at = Vector2.Lerp(_from, _to, t) + Jitter(_gesture == Gesture.Drag ? 6f : 0f);
                if (last)
                    pointer.Release(at);
                else if (!pointer.IsDown)
                    pointer.Press(at);
                else
                    pointer.MoveTo(at);
                break;
            case Gesture.Stutter:
                if (pointer.IsDown)
                    pointer.Release(Point(world));
                else
                    pointer.Press(Point(world));
                break;
        }
    }

    /// <summary>Forgets the gesture under way (the game was started again).</summary>
    public void Reset() => _frame = _length = 0;

    private void Begin(World world)
    {
        _frame = 0;
        var roll = random.Range(0, 100);
        if (roll < 25 && TryEnemyPoint(world, out var enemy))
        {
            // Held on the enemy, the archer slides in front of it; letting go shoots.
            _gesture = Gesture.Drag;
            _from = _to = enemy;
            _length = random.Range(20, 150);
        }
        else if (roll < 50)
        {
            _gesture = Gesture.Tap;
            _from = Point(world);
            // Mostly released where it went down; sometimes slid off first.
            _to = random.Chance(0.75f) ? _from : Point(world);
            _length = random.Range(2, 6);
        }
        else if (roll < 65)
        {
            _gesture = Gesture.Drag;
            _from = Point(world);
            _to = Point(world);
            _length = random.Range(3, 120);
        }
        else if (roll < 72)
        {
            _gesture = Gesture.Stutter;
            _length = random.Range(2, 12);
        }
        else
        {
            _gesture = Gesture.Rest;
            _length = random.Range(1, 45);
        }
    }

    /// <summary>A point on a shown button half the time; otherwise anywhere, a little off the screen now and then.</summary>
    private Vector2 Point(World world)
    {
        if (random.Chance(0.5f) && TryButtonPoint(world, out var onButton))
            return onButton;
        var screen = new Vector2(world.Screen.Width, world.Screen.Height);
        var margin = random.Chance(0.1f) ? 0.1f : 0f;
        return new Vector2(random.Range(-margin, 1f + margin) * screen.X, random.Range(-margin, 1f + margin) * screen.Y);
    }

    private bool TryButtonPoint(World world, out Vector2 point)
    {
        _buttons.Clear();
        var canvases = world.UI.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].Mode == CanvasMode.ScreenSpace && canvases[i].IsActiveAndEnabled)
                canvases[i].SceneObject.GetComponentsInChildren(_buttons);
        }
        var detours = random.Chance(DetourChance);
        for (var i = _buttons.Count - 1; i >= 0; i--)
        {
            if (!_buttons[i].IsActiveAndEnabled || _buttons[i].Transform is not RectTransform || (!detours && IsDetour(_buttons[i])))
                _buttons.RemoveAt(i);
        }
        point = default;
        if (_buttons.Count == 0)
            return false;
        var area = world.UI.ScreenRect((RectTransform)_buttons[random.Range(0, _buttons.Count)].Transform);
        point = new Vector2(area.X + random.Range(0f, 1f) * area.Width, area.Y + random.Range(0f, 1f) * area.Height);
        return true;
    }

    /// <summary>The screen point of a standing enemy of the level, when there is one in view.</summary>
    private bool TryEnemyPoint(World world, out Vector2 point)
    {
        point = default;
        var level = LevelBrain.Instance?.currentLevelObject;
        var camera = Camera.Main;
        if (!level.IsAlive() || camera == null)
            return false;
        _enemies.Clear();
        level!.GetComponentsInChildren(_enemies);
        _enemies.RemoveAll(e => !e.IsActiveAndEnabled || e.enemyHealth <= 0f);
        if (_enemies.Count == 0)
            return false;
        var at = camera.WorldToScreenPoint(_enemies[random.Range(0, _enemies.Count)].Transform.Position);
        point = new Vector2(at.X, at.Y);
        return at.Z > 0f && at.X >= 0f && at.X <= world.Screen.Width && at.Y >= 0f && at.Y <= world.Screen.Height;
    }

    private static bool IsDetour(Button button) => button.OnClick.Exists(b => b.Method is "PauseButton" or "OpenSettings");

    private Vector2 Jitter(float pixels) =>
        pixels == 0f ? Vector2.Zero : new Vector2(random.Range(-pixels, pixels), random.Range(-pixels, pixels));
}
