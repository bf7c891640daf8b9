namespace Quorrel.SoundSynth;

/// <summary>A mono sound being made: a buffer of samples that voices are mixed into.</summary>
internal sealed class Track
{
    /// <summary>Samples per second of every sound the game gets.</summary>
    public const int Rate = 22050;

    public Track(double seconds) => Samples = new float[(int)Math.Ceiling(seconds * Rate)];

    public float[] Samples { get; }

    /// <summary>
    /// Mixes a voice in from <paramref name="start"/> for <paramref name="length"/> seconds; the voice
    /// gets its own time in seconds, one call per sample, in order.
    /// </summary>
    public Track Add(double start, double length, Func<double, float> voice)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        for (var i = 0; i < count && first + i < Samples.Length; i++)
            Samples[first + i] += voice((double)i / Rate);
        return this;
    }

    /// <summary>
    /// The finish every sound gets: a gentle saturation that rounds off peaks, short fades at both ends
    /// (no clicks), and a common loudness (the peak at <paramref name="peak"/>).
    /// </summary>
    public float[] Finish(float peak = 0.7f)
    {
        var max = 0f;
        for (var i = 0; i < Samples.Length; i++)
            max = float.Max(max, float.Abs(Samples[i]));
        if (max <= 0f)
            return Samples;
        var fadeIn = Rate / 500;
        var fadeOut = Rate / 50;
        for (var i = 0; i < Samples.Length; i++)
        {
            var v = float.Tanh(1.2f * Samples[i] / max) / float.Tanh(1.2f);
            var edge = float.Min(1f, float.Min((float)i / fadeIn, (float)(Samples.Length - 1 - i) / fadeOut));
            Samples[i] = v * edge * peak;
        }
        return Samples;
    }
}
