namespace Quorrel.SoundSynth;

/// <summary>One sound of the game: its file name (without extension), how loud its peak is, and how it is made.</summary>
internal sealed record Recipe(string Name, float Peak, Func<Track> Make);

/// <summary>
/// The game's sounds. Each is mixed from a few voices (plucked strings, swept oscillators, filtered
/// noise) under soft envelopes; the noise is seeded per sound, so the files come out the same every run.
/// </summary>
internal static class Recipes
{
    public static IReadOnlyList<Recipe> All { get; } =
    [
        new("Shot", 0.75f, Shot),
        new("Hit", 0.8f, Hit),
        new("Pop", 0.7f, Pop),
        new("Freeze", 0.6f, Freeze),
        new("Explosion", 0.85f, Explosion),
        new("Lightning", 0.65f, Lightning),
        new("Win", 0.65f, Win),
        new("Fail", 0.6f, Fail),
        new("Button", 0.5f, Button),
    ];

    /// <summary>A bow twang: a taut plucked string, a soft thump of the limbs and the whoosh of the arrow leaving.</summary>
    private static Track Shot()
    {
        var noise = new Noise(11);
        var low = new PluckedString(147, 0.995f, 0.55f, noise);
        var high = new PluckedString(294, 0.99f, 0.35f, noise);
        var thump = new Oscillator();
        var air = new Filter();
        return new Track(0.5)
            .Add(0, 0.5, t => (low.Next() + 0.35f * high.Next()) * Envelope.AttackDecay(t, 0.002, 0.11))
            .Add(0, 0.1, t => 0.6f * thump.Next(Envelope.Glide(t, 170, 55, 0.08), Wave.Sine) * Envelope.AttackDecay(t, 0.001, 0.03))
            .Add(0.01, 0.3, t => 0.45f * air.BandPass(noise.Next(), Envelope.Glide(t, 2600, 650, 0.28), 1.3) * Envelope.AttackDecay(t, 0.03, 0.07));
    }

    /// <summary>An arrow striking home: a low thud under a short, dull crack.</summary>
    private static Track Hit()
    {
        var noise = new Noise(23);
        var thud = new Oscillator();
        var body = new Filter();
        var tick = new Filter();
        return new Track(0.3)
            .Add(0, 0.25, t => thud.Next(Envelope.Glide(t, 210, 55, 0.12), Wave.Sine) * Envelope.AttackDecay(t, 0.001, 0.06))
            .Add(0, 0.15, t => 0.7f * body.LowPass(noise.Next(), Envelope.Glide(t, 2200, 350, 0.1)) * Envelope.AttackDecay(t, 0.001, 0.03))
            .Add(0, 0.02, t => 0.35f * tick.HighPass(noise.Next(), 2500) * Envelope.AttackDecay(t, 0.0005, 0.004));
    }

    /// <summary>A balloon bursting: a bright snap, a falling blip and a breath of air.</summary>
    private static Track Pop()
    {
        var noise = new Noise(37);
        var snap = new Filter();
        var blip = new Oscillator();
        var air = new Filter();
        return new Track(0.22)
            .Add(0, 0.04, t => snap.HighPass(noise.Next(), 1400) * Envelope.AttackDecay(t, 0.0005, 0.01))
            .Add(0, 0.08, t => 0.7f * blip.Next(Envelope.Glide(t, 1150, 330, 0.05), Wave.Sine) * Envelope.AttackDecay(t, 0.001, 0.025))
            .Add(0.005, 0.2, t => 0.2f * air.BandPass(noise.Next(), 3200, 1.8) * Envelope.AttackDecay(t, 0.005, 0.05));
    }

    /// <summary>An icy shimmer: high bell partials scattered over a soft chord, with a thin glassy hiss.</summary>
    private static Track Freeze()
    {
        var noise = new Noise(41);
        double[] partials = [1568, 2093, 2349, 2637, 3136, 3520, 4186, 2793, 1976];
        var track = new Track(1.1);
        for (var i = 0; i < partials.Length; i++)
        {
            var frequency = partials[i];
            var start = 0.05 * i + 0.04 * noise.Unit();
            var osc = new Oscillator(noise.Unit());
            var wobble = 0.003 * (noise.Unit() + 0.5);
            track.Add(start, 0.8, t => 0.22f * osc.Next(frequency * (1 + wobble * Math.Sin(2 * Math.PI * 6 * t)), Wave.Sine)
                * Envelope.AttackDecay(t, 0.004, 0.22));
        }
        var padLow = new Oscillator();
        var padHigh = new Oscillator();
        var glass = new Filter();
        return track
            .Add(0, 1.1, t => 0.16f * (padLow.Next(523.25, Wave.Sine) + padHigh.Next(783.99, Wave.Sine)) * Envelope.AttackDecay(t, 0.12, 0.35))
            .Add(0, 1.0, t => 0.12f * glass.BandPass(noise.Next(), Envelope.Glide(t, 4200, 6500, 0.8), 4) * Envelope.AttackDecay(t, 0.06, 0.3));
    }

    /// <summary>An explosion: a deep falling boom, a rumble that darkens as it fades, and scattered debris.</summary>
    private static Track Explosion()
    {
        var noise = new Noise(53);
        var boom = new Oscillator();
        var rumble = new Filter();
        var rumble2 = new Filter();
        var track = new Track(1.2)
            .Add(0, 0.8, t => boom.Next(Envelope.Glide(t, 95, 28, 0.5), Wave.Sine) * Envelope.AttackDecay(t, 0.002, 0.22))
            .Add(0, 1.2, t =>
            {
                var cutoff = Envelope.Glide(t, 2600, 110, 0.9);
                return 1.1f * rumble2.LowPass(rumble.LowPass(noise.Next(), cutoff), cutoff) * Envelope.AttackDecay(t, 0.004, 0.32);
            });
        for (var i = 0; i < 9; i++)
        {
            var start = 0.05 + 0.45 * noise.Unit();
            var debris = new Filter();
            var pitch = 900 + 1400 * noise.Unit();
            track.Add(start, 0.05, t => 0.25f * debris.BandPass(noise.Next(), pitch, 1.5) * Envelope.AttackDecay(t, 0.001, 0.012));
        }
        return track;
    }

    /// <summary>A lightning strike: a falling electric zap, a crackle of sparks, and a short roll of thunder.</summary>
    private static Track Lightning()
    {
        var noise = new Noise(67);
        var zap = new Oscillator();
        var buzz = new Oscillator();
        var zapTone = new Filter();
        var sparks = new Filter();
        var sparksTop = new Filter();
        var thunder = new Filter();
        var gateOpen = false;
        var gateLeft = 0;
        return new Track(0.9)
            .Add(0, 0.45, t =>
            {
                var saw = zap.Next(Envelope.Glide(t, 1500, 170, 0.35), Wave.Saw) * (0.6f + 0.4f * buzz.Next(43, Wave.Sine));
                return 0.45f * zapTone.LowPass(saw, 3200) * Envelope.AttackDecay(t, 0.002, 0.13);
            })
            .Add(0, 0.5, t =>
            {
                // Sparks: noise let through in short random bursts.
                if (--gateLeft <= 0)
                {
                    gateOpen = noise.Unit() < 0.45f;
                    gateLeft = (int)(Track.Rate * (0.004 + 0.018 * noise.Unit()));
                }
                var spark = gateOpen ? sparks.HighPass(noise.Next(), 900) : sparks.HighPass(0f, 900);
                return 0.55f * sparksTop.LowPass(spark, 6000) * Envelope.AttackDecay(t, 0.001, 0.18);
            })
            .Add(0.08, 0.8, t => 0.5f * thunder.LowPass(noise.Next(), 260) * Envelope.AttackDecay(t, 0.06, 0.25));
    }

    /// <summary>A short rising jingle (C, E, G, high C) in soft bell tones, with a sparkle on the last note.</summary>
    private static Track Win()
    {
        var noise = new Noise(71);
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        var track = new Track(1.3);
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            Bell(track, 0.11 * i, notes[i], last ? 0.45 : 0.16, last ? 0.9 : 0.35, 0.5f);
        }
        Bell(track, 0.33, 783.99, 0.4, 0.9, 0.22f);
        for (var i = 0; i < 6; i++)
            Bell(track, 0.36 + 0.07 * i + 0.03 * noise.Unit(), 2093 * (1 + 0.5 * noise.Unit()), 0.08, 0.3, 0.07f);
        return track;
    }

    /// <summary>Falling tones (G, E, C) that end on a low note sagging downwards, soft and a little sad.</summary>
    private static Track Fail()
    {
        double[] notes = [392.0, 329.63, 261.63];
        var track = new Track(1.5);
        for (var i = 0; i < notes.Length; i++)
            Soft(track, 0.22 * i, 0.32, notes[i], 0.16, t => 0.0);
        Soft(track, 0.66, 0.85, 246.94, 0.42, t => Envelope.Glide(t, 1, 0.75, 0.6) - 1 + 0.012 * Math.Sin(2 * Math.PI * 5 * t));
        return track;
    }

    /// <summary>A soft button press: a short wooden click with a faint bright top.</summary>
    private static Track Button()
    {
        var noise = new Noise(83);
        var body = new Oscillator();
        var top = new Oscillator();
        var tick = new Filter();
        return new Track(0.1)
            .Add(0, 0.08, t => body.Next(Envelope.Glide(t, 1400, 850, 0.03), Wave.Sine) * Envelope.AttackDecay(t, 0.0008, 0.018))
            .Add(0, 0.03, t => 0.25f * top.Next(2800, Wave.Sine) * Envelope.AttackDecay(t, 0.0005, 0.007))
            .Add(0, 0.006, t => 0.3f * tick.HighPass(noise.Next(), 3000) * Envelope.AttackDecay(t, 0.0003, 0.002));
    }

    /// <summary>A bell-like note: a fundamental with two quicker-fading overtones.</summary>
    private static void Bell(Track track, double start, double frequency, double decay, double length, float level)
    {
        var one = new Oscillator();
        var two = new Oscillator();
        var three = new Oscillator();
        track.Add(start, length, t => level * (
            one.Next(frequency, Wave.Sine) * Envelope.AttackDecay(t, 0.004, decay)
            + 0.45f * two.Next(frequency * 2, Wave.Sine) * Envelope.AttackDecay(t, 0.003, decay * 0.5)
            + 0.2f * three.Next(frequency * 3.01, Wave.Sine) * Envelope.AttackDecay(t, 0.002, decay * 0.3)));
    }

    /// <summary>A soft, rounded note (triangle and sine, filtered); <paramref name="bend"/> gives its relative pitch change over time.</summary>
    private static void Soft(Track track, double start, double length, double frequency, double decay, Func<double, double> bend)
    {
        var triangle = new Oscillator();
        var sine = new Oscillator();
        var tone = new Filter();
        track.Add(start, length, t =>
        {
            var f = frequency * (1 + bend(t));
            var raw = 0.6f * triangle.Next(f, Wave.Triangle) + 0.4f * sine.Next(f / 2, Wave.Sine);
            return 0.5f * tone.LowPass(raw, 1800) * Envelope.AttackDecay(t, 0.012, decay);
        });
    }
}
