using Quorrel.Engine.Desktop;

namespace Quorrel.Bench;

/// <summary>
/// Counts the fragments of each stage of the frames it is asked to count, as the driver shades them and as
/// they pass the depth test, and adds them up per pixel of the game's area. A counted frame waits for the
/// driver at its end. Unavailable where the driver cannot count.
/// </summary>
internal sealed class PassFragments : IFramePassListener, IDisposable
{
    private static readonly FramePass[] _passes = Enum.GetValues<FramePass>();

    private readonly FragmentCounter[] _shaded;
    private readonly FragmentCounter[]? _passed;
    private readonly bool[] _used = new bool[_passes.Length];
    private readonly bool[] _drawn = new bool[_passes.Length];
    private readonly double[] _shadedTotal = new double[_passes.Length];
    private readonly double[] _passedTotal = new double[_passes.Length];
    private int _current = -1;
    private bool _counting;
    private int _pixels;
    private double _pixelTotal;

    private PassFragments(FragmentCounter[] shaded, FragmentCounter[]? passed)
    {
        _shaded = shaded;
        _passed = passed;
    }

    /// <summary>Counters for the window's context (call with it current), or null where the driver cannot count.</summary>
    public static PassFragments? Open()
    {
        var shaded = OpenAll(FragmentCount.Shaded);
        return shaded == null ? null : new PassFragments(shaded, OpenAll(FragmentCount.Passed));
    }

    /// <summary>Whether any frame was counted.</summary>
    public bool Counted => _pixelTotal > 0;

    /// <summary>Whether the driver counts the fragments that pass the depth test.</summary>
    public bool CountsPassed => _passed != null;

    /// <summary>The stages seen in the counted frames, in drawing order.</summary>
    public IEnumerable<FramePass> Passes => _passes.Where(p => _used[(int)p]);

    /// <summary>Counts the next frame drawn; <paramref name="pixels"/> is the game's area.</summary>
    public void CountNextFrame(int pixels)
    {
        _counting = true;
        _pixels = pixels;
    }

    /// <summary>Fragments shaded per pixel, of one stage or (null) of the whole frame, over the counted frames.</summary>
    public double ShadedPerPixel(FramePass? pass = null) => PerPixel(_shadedTotal, pass);

    /// <summary>Fragments that passed the depth test per pixel, of one stage or (null) of the whole frame.</summary>
    public double PassedPerPixel(FramePass? pass = null) => PerPixel(_passedTotal, pass);

    public void Begin(FramePass pass)
    {
        if (!_counting)
            return;
        StopCurrent();
        _current = (int)pass;
        _used[_current] = true;
        _drawn[_current] = true;
        _shaded[_current].Begin();
        _passed?[_current].Begin();
    }

    public void EndFrame()
    {
        if (!_counting)
            return;
        StopCurrent();
        for (var i = 0; i < _passes.Length; i++)
        {
            if (!_drawn[i])
                continue;
            _drawn[i] = false;
            _shadedTotal[i] += _shaded[i].Read();
            if (_passed != null)
                _passedTotal[i] += _passed[i].Read();
        }
        _pixelTotal += _pixels;
        _counting = false;
    }

    public void Dispose()
    {
        foreach (var counter in _shaded)
            counter.Dispose();
        foreach (var counter in _passed ?? [])
            counter.Dispose();
    }

    private void StopCurrent()
    {
        if (_current < 0)
            return;
        _shaded[_current].Stop();
        _passed?[_current].Stop();
        _current = -1;
    }

    private double PerPixel(double[] totals, FramePass? pass) =>
        _pixelTotal <= 0 ? double.NaN : (pass is { } one ? totals[(int)one] : totals.Sum()) / _pixelTotal;

    /// <summary>
    /// One counter of <paramref name="kind"/> per stage, or null where the driver cannot count. A stage's
    /// count in a frame where it is not drawn is never read, so its totals stay as they were.
    /// </summary>
    private static FragmentCounter[]? OpenAll(FragmentCount kind)
    {
        var counters = new FragmentCounter[_passes.Length];
        for (var i = 0; i < counters.Length; i++)
        {
            if (FragmentCounter.Open(kind) is not { } counter)
            {
                foreach (var opened in counters.Take(i))
                    opened.Dispose();
                return null;
            }
            counters[i] = counter;
        }
        return counters;
    }
}
