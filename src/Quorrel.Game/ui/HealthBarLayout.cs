using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine;
using Quorrel.Helpers;

/// <summary>
/// Places the characters' health bars on screen after each frame: a bar shows only during a fight,
/// stays inside the screen's safe area below the fight's top bar (the archer's bar at either end of its
/// lane too), and bars that would cover each other are pushed apart sideways, keeping their left-to-right
/// order (or, where the row has no room, one is lifted above or dropped below), so that every bar and
/// its number can be read.
/// </summary>
public class HealthBarLayout : Singleton<HealthBarLayout>
{
    private const int Passes = 8;

    private readonly List<HealthBar> _bars = [];
    private Placement[] _placements = new Placement[8];
    private bool _shown;

    /// <summary>Gap kept between bars and to the edges of their area, in layout units (1080 across the screen).</summary>
    public float Gap = 10f;

    /// <summary>The band at the top of the safe area that the fight's level title and pause button take, in layout units.</summary>
    public float TopInset = 180f;

    private struct Placement
    {
        public HealthBar Bar;
        public Vector3 Rest;
        public Rect Natural;
        public Rect Placed;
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
        if (_placements.Length < _bars.Count)
            Array.Resize(ref _placements, _bars.Count * 2);
        var count = _bars.Count;
        for (var i = 0; i < count; i++)
            _placements[i] = Measure(_bars[i], camera);

        var unit = World.Screen.Width / 1080f;
        var gap = Gap * unit;
        var safe = World.Screen.SafeArea;
        var area = new Rect(safe.X + gap, safe.Y + gap, safe.Width - 2f * gap, safe.Height - 2f * gap - TopInset * unit);
        SortLeftToRight(count);
        for (var i = 0; i < count; i++)
            _placements[i].Placed = Inside(_placements[i].Natural, area);
        for (var pass = 0; pass < Passes && SpreadSideways(count, gap, area); pass++)
        {
        }
        StackWhatStillOverlaps(count, gap, area);
        for (var i = 0; i < count; i++)
            Move(ref _placements[i]);
    }

    /// <summary>Pushes each overlapping pair apart along x, half each way, within the area; true when something moved.</summary>
    private bool SpreadSideways(int count, float gap, Rect area)
    {
        var moved = false;
        for (var i = 0; i < count; i++)
        {
            for (var j = i + 1; j < count; j++)
            {
                ref var left = ref _placements[i].Placed;
                ref var right = ref _placements[j].Placed;
                if (Apart(left, right, gap))
                    continue;
                var push = left.XMax + gap - right.X;
                var leftRoom = left.X - area.X;
                var rightRoom = area.XMax - right.XMax;
                var toLeft = float.Min(push * 0.5f, leftRoom);
                var toRight = float.Min(push - toLeft, rightRoom);
                toLeft = float.Min(push - toRight, leftRoom);
                if (toLeft <= 0f && toRight <= 0f)
                    continue;
                left = left with { X = left.X - toLeft };
                right = right with { X = right.X + toRight };
                moved = true;
            }
        }
        return moved;
    }

    /// <summary>Where a row has no room left, lifts a bar above those it still covers, or drops it below them.</summary>
    private void StackWhatStillOverlaps(int count, float gap, Rect area)
    {
        for (var j = 1; j < count; j++)
        {
            ref var bar = ref _placements[j].Placed;
            var up = bar;
            for (var i = 0; i < j; i++)
            {
                if (!Apart(up, _placements[i].Placed, gap))
                    up = up with { Y = _placements[i].Placed.YMax + gap };
            }
            if (up.YMax <= area.YMax && Clear(up, j, gap))
            {
                bar = up;
                continue;
            }
            var down = bar;
            for (var i = 0; i < j; i++)
            {
                if (!Apart(down, _placements[i].Placed, gap))
                    down = down with { Y = _placements[i].Placed.Y - gap - down.Height };
            }
            bar = down;
        }
    }

    private bool Clear(Rect rect, int placed, float gap)
    {
        for (var i = 0; i < placed; i++)
        {
            if (!Apart(rect, _placements[i].Placed, gap))
                return false;
        }
        return true;
    }

    private static Placement Measure(HealthBar bar, Camera camera)
    {
        var transform = bar.Transform;
        var rest = bar.RestPosition;
        if (transform.Position != rest)
            transform.Position = rest;
        var natural = bar.ScreenRect(camera);
        var origin = Screen(camera, rest);
        return new Placement
        {
            Bar = bar,
            Rest = rest,
            Natural = natural,
            PerRight = Screen(camera, rest + transform.Right) - origin,
            PerUp = Screen(camera, rest + transform.Up) - origin,
        };
    }

    private static Vector2 Screen(Camera camera, Vector3 point)
    {
        var p = camera.WorldToScreenPoint(point);
        return new Vector2(p.X, p.Y);
    }

    private void SortLeftToRight(int count)
    {
        for (var i = 1; i < count; i++)
        {
            var item = _placements[i];
            var j = i - 1;
            while (j >= 0 && _placements[j].Natural.Center.X > item.Natural.Center.X)
            {
                _placements[j + 1] = _placements[j];
                j--;
            }
            _placements[j + 1] = item;
        }
    }

    private static bool Apart(Rect a, Rect b, float gap) =>
        a.XMax + gap <= b.X || b.XMax + gap <= a.X || a.YMax + gap <= b.Y || b.YMax + gap <= a.Y;

    private static Rect Inside(Rect rect, Rect area)
    {
        var x = float.Clamp(rect.X, area.X, float.Max(area.X, area.XMax - rect.Width));
        var y = float.Clamp(rect.Y, area.Y, float.Max(area.Y, area.YMax - rect.Height));
        return rect with { X = x, Y = y };
    }

    /// <summary>Moves the bar in its own plane by the screen offset from its natural to its placed rectangle.</summary>
    private static void Move(ref Placement p)
    {
        var delta = p.Placed.Min - p.Natural.Min;
        if (delta == Vector2.Zero)
            return;
        var det = p.PerRight.X * p.PerUp.Y - p.PerRight.Y * p.PerUp.X;
        if (float.Abs(det) < 1e-6f)
            return;
        var right = (delta.X * p.PerUp.Y - delta.Y * p.PerUp.X) / det;
        var up = (p.PerRight.X * delta.Y - p.PerRight.Y * delta.X) / det;
        var transform = p.Bar.Transform;
        transform.Position = p.Rest + transform.Right * right + transform.Up * up;
    }
}
