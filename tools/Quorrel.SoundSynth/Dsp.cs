namespace Quorrel.SoundSynth;

/// <summary>The shapes an <see cref="Oscillator"/> can play.</summary>
internal enum Wave
{
    Sine,
    Triangle,
    Saw,
}

/// <summary>A free-running oscillator whose frequency may change every sample (sweeps, vibrato).</summary>
internal sealed class Oscillator
{
    private double _phase;

    public Oscillator(double startPhase = 0) => _phase = startPhase;

    /// <summary>The next sample at <paramref name="frequency"/> hertz, from −1 to 1.</summary>
    public float Next(double frequency, Wave wave)
    {
        var p = _phase;
        _phase += frequency / Track.Rate;
        _phase -= Math.Floor(_phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Triangle => (float)(1 - 4 * Math.Abs(p - 0.5)),
            _ => (float)(2 * p - 1),
        };
    }
}

/// <summary>White noise from a seeded xorshift generator, so every run writes the same files.</summary>
internal sealed class Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample, uniform from −1 to 1.</summary>
    public float Next() => Unit() * 2f - 1f;

    /// <summary>A uniform value from 0 to 1.</summary>
    public float Unit()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }
}

/// <summary>
/// A state-variable filter (low-, band- and high-pass outputs at once); cutoff and resonance may
/// change every sample, which sweeps stay smooth with.
/// </summary>
internal sealed class Filter
{
    private double _low;
    private double _band;

    public float Low { get; private set; }

    public float Band { get; private set; }

    public float High { get; private set; }

    /// <summary>Filters one sample; <paramref name="q"/> above 0.5, higher rings more.</summary>
    public void Process(float input, double cutoff, double q = 0.707)
    {
        var f = 2 * Math.Sin(Math.PI * Math.Min(cutoff, Track.Rate / 6.0) / Track.Rate);
        var damping = 1 / q;
        _low += f * _band;
        var high = input - _low - damping * _band;
        _band += f * high;
        Low = (float)_low;
        Band = (float)_band;
        High = (float)high;
    }

    public float LowPass(float input, double cutoff, double q = 0.707)
    {
        Process(input, cutoff, q);
        return Low;
    }

    public float BandPass(float input, double cutoff, double q = 0.707)
    {
        Process(input, cutoff, q);
        return Band;
    }

    public float HighPass(float input, double cutoff, double q = 0.707)
    {
        Process(input, cutoff, q);
        return High;
    }
}

/// <summary>
/// A plucked string (the Karplus–Strong method): a burst of noise circulating in a delay line that
/// is averaged on every pass, so the high partials fade first, as on a real string.
/// </summary>
internal sealed class PluckedString
{
    private readonly float[] _line;
    private readonly float _sustain;
    private int _index;

    /// <param name="sustain">0 to 1: how much of the sound survives each pass (near 1 rings long).</param>
    /// <param name="brightness">0 to 1: how much high content the pluck starts with.</param>
    public PluckedString(double frequency, float sustain, float brightness, Noise noise)
    {
        _line = new float[Math.Max(2, (int)Math.Round(Track.Rate / frequency))];
        _sustain = sustain;
        var smooth = 0f;
        for (var i = 0; i < _line.Length; i++)
        {
            smooth += (noise.Next() - smooth) * brightness;
            _line[i] = smooth;
        }
    }

    public float Next()
    {
        var next = (_index + 1) % _line.Length;
        var value = _line[_index];
        _line[_index] = (value + _line[next]) * 0.5f * _sustain;
        _index = next;
        return value;
    }
}

/// <summary>Envelope shapes over a note's own time in seconds.</summary>
internal static class Envelope
{
    /// <summary>A linear rise over <paramref name="attack"/>, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(double t, double attack, double decay)
    {
        if (t < 0)
            return 0f;
        if (t < attack)
            return (float)(t / attack);
        return (float)Math.Exp(-(t - attack) / decay);
    }

    /// <summary>1 inside the note, with linear ramps of <paramref name="ramp"/> seconds at both ends.</summary>
    public static float Gate(double t, double length, double ramp)
    {
        if (t < 0 || t > length)
            return 0f;
        return (float)Math.Min(1, Math.Min(t / ramp, (length - t) / ramp));
    }

    /// <summary>An exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds.</summary>
    public static double Glide(double t, double from, double to, double time) =>
        from * Math.Pow(to / from, Math.Clamp(t / time, 0, 1));
}
