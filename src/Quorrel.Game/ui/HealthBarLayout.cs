using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Rendering;
using Quorrel.Helpers;

/// <summary>
/// Places the characters' health bars on screen after each frame: a bar shows only during a fight,
/// stays inside the screen's safe area below the fight's top bar (the archer's bar at either end of its
/// lane too), and bars that would cover each other are pushed apart sideways, keeping their left-to-right
/// order (or, where the row has no room, laid out in rows one above the other), so that every bar and
/// its number can be read. <see cref="BarPlacement"/> decides where each goes.
/// </summary>
public class HealthBarLayout : Singleton<HealthBarLayout>
{
    private readonly List<HealthBar> _bars = [];
    private readonly BarPlacement _placement = new();
    private Placement[] _placements = new Placement[8];
    private Rect[] _natural = new Rect[8];
    private Rect[] _placed = new Rect[8];
    private Settled _settled = new(new HealthBar?[8], new Rect[8]);
    private bool _shown;

    /// <summary>Gap kept between bars and to the edges of their area, in layout units (1080 across the screen).</summary>
    public float Gap = 10f;

    /// <summary>The band at the top of the safe area that the fight's level title and pause button take, in layout units.</summary>
    public float TopInset = 180f;

    private struct Placement
    {
        public HealthBar Bar;
        public Vector3 Rest;
        public Vector2 PerRight;
        public Vector2 PerUp;
    }

    internal void Add(HealthBar bar)
    {
        if (!_bars.Contains(bar))
            _bars.Add(bar);
        bar.Shown = _shown;
    }

    internal void Remove(HealthBar bar) => _bars.Remove(bar);

    /// <summary>How many bars are listed, shown or not.</summary>
    internal int Count => _bars.Count;

    /// <summary>Whether the bar at <paramref name="index"/> is drawn now.</summary>
    internal bool IsShown(int index) => _shown && _bars[index].IsDrawn;

    /// <summary>The rectangle on screen of the bar at <paramref name="index"/>, as <paramref name="camera"/> sees it now.</summary>
    internal Rect ScreenRect(int index, Camera camera) => _bars[index].ScreenRect(camera);

    protected override void OnCreate()
    {
        GamePlayState.Instance.Gameplay_OnEntered += Show;
        MainMenuState.Instance.MainMenu_OnEntered += Hide;
        LevelSuccessState.Instance.LevelSuccess_OnEntered += Hide;
        LevelFailedState.Instance.LevelFailed_OnEntered += Hide;
    }

    protected override void OnDestroy()
    {
        GamePlayState.Instance.Gameplay_OnEntered -= Show;
        MainMenuState.Instance.MainMenu_OnEntered -= Hide;
        LevelSuccessState.Instance.LevelSuccess_OnEntered -= Hide;
        LevelFailedState.Instance.LevelFailed_OnEntered -= Hide;
    }

    private void Show() => SetShown(true);

    private void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        _shown = shown;
        for (var i = 0; i < _bars.Count; i++)
            _bars[i].Shown = shown;
    }

    protected override void OnLateFrame()
    {
        var camera = Camera.Main;
        if (!_shown || camera == null || _bars.Count == 0)
            return;
        var count = _bars.Count;
        if (_placements.Length < count)
        {
            Array.Resize(ref _placements, count * 2);
            Array.Resize(ref _natural, count * 2);
            Array.Resize(ref _placed, count * 2);
        }
        var projection = camera.Projection;
        for (var i = 0; i < count; i++)
            _placements[i] = Measure(_bars[i], projection, out _natural[i]);

        var unit = World.Screen.Width / 1080f;
        var gap = Gap * unit;
        var safe = World.Screen.SafeArea;
        var area = new Rect(safe.X + gap, safe.Y + gap, safe.Width - 2f * gap, safe.Height - 2f * gap - TopInset * unit);
        // Placed again only when a bar, where it would stand at rest, or the area changed: otherwise the
        // last placement holds (and a bar something else moved goes back to it).
        if (!_settled.Matches(_placements.AsSpan(0, count), _natural.AsSpan(0, count), area, gap))
        {
            _placement.Place(_natural.AsSpan(0, count), _placed.AsSpan(0, count), area, gap);
            _settled = _settled.Remember(_placements.AsSpan(0, count), _natural.AsSpan(0, count), area, gap);
        }
        for (var i = 0; i < count; i++)
            Move(_placements[i], _natural[i], _placed[i]);
    }

    /// <summary>What the last placement was made from: the bars, where each would stand at rest, the area and the gap.</summary>
    private readonly record struct Settled(HealthBar?[] Bars, Rect[] Natural, int Count = -1, Rect Area = default, float Gap = 0f)
    {
        public bool Matches(ReadOnlySpan<Placement> placements, ReadOnlySpan<Rect> natural, Rect area, float gap)
        {
            if (placements.Length != Count || area != Area || gap != Gap)
                return false;
            for (var i = 0; i < Count; i++)
            {
                if (placements[i].Bar != Bars[i] || natural[i] != Natural[i])
                    return false;
            }
            return true;
        }

        public Settled Remember(ReadOnlySpan<Placement> placements, ReadOnlySpan<Rect> natural, Rect area, float gap)
        {
            var bars = Bars.Length >= placements.Length ? Bars : new HealthBar?[placements.Length * 2];
            var rects = Natural.Length >= natural.Length ? Natural : new Rect[natural.Length * 2];
            for (var i = 0; i < placements.Length; i++)
            {
                bars[i] = placements[i].Bar;
                rects[i] = natural[i];
            }
            return new Settled(bars, rects, placements.Length, area, gap);
        }
    }

    /// <summary>Where the bar would be on screen at its rest position, and how its own axes show there.</summary>
    private static Placement Measure(HealthBar bar, in ScreenProjection projection, out Rect natural)
    {
        var transform = bar.Transform;
        var rest = bar.RestPosition;
        // Moving the bar changes only the translation of its pose, so the pose at rest is its pose moved back.
        var atRest = transform.LocalToWorld;
        atRest.Translation = rest;
        natural = bar.ScreenRect(projection, atRest);
        var origin = Screen(projection, rest);
        return new Placement
        {
            Bar = bar,
            Rest = rest,
            PerRight = Screen(projection, rest + transform.Right) - origin,
            PerUp = Screen(projection, rest + transform.Up) - origin,
        };
    }

    private static Vector2 Screen(in ScreenProjection projection, Vector3 point)
    {
        var p = projection.Project(point);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Moves the bar in its own plane by the screen offset from its natural to its placed rectangle.</summary>
    private static void Move(in Placement p, Rect natural, Rect placed)
    {
        var target = p.Rest;
        var delta = placed.Min - natural.Min;
        var det = p.PerRight.X * p.PerUp.Y - p.PerRight.Y * p.PerUp.X;
        var transform = p.Bar.Transform;
        if (delta != Vector2.Zero && float.Abs(det) >= 1e-6f)
        {
            var right = (delta.X * p.PerUp.Y - delta.Y * p.PerUp.X) / det;
            var up = (p.PerRight.X * delta.Y - p.PerRight.Y * delta.X) / det;
            target += transform.Right * right + transform.Up * up;
        }
        if (transform.Position != target)
            transform.Position = target;
    }
}
