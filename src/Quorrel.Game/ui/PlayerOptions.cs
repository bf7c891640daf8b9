using Quorrel.Core;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Helpers;

/// <summary>
/// The player's own choices, kept in the stored settings beside the progress: sound on or off,
/// its volume, whether heavy hits shake the screen, and the accessibility choices (text size, a
/// colour-blind-safe palette, reduced motion). Read once at creation; a stored value of the wrong
/// type or outside its range is replaced by its default (with a warning). Sound goes to the world's
/// master volume, so every source follows it. A first run stores the defaults. Whoever shows a
/// choice listens to <see cref="Changed"/>.
/// </summary>
public class PlayerOptions : Singleton<PlayerOptions>
{
    private const string KEY_SOUNDON = "soundOn";
    private const string KEY_SOUNDVOLUME = "soundVolume";
    private const string KEY_EFFECTSON = "effectsOn";
    private const string KEY_TEXTSIZE = "textSize";
    private const string KEY_COLORBLIND = "colorBlind";
    private const string KEY_REDUCEDMOTION = "reducedMotion";

    /// <summary>The text sizes offered, in per cent of the designed size.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>The volume a new player hears, 0 to 1.</summary>
    public const float DefaultVolume = 0.8f;

    /// <summary>One press of the volume buttons.</summary>
    public const float VolumeStep = 0.1f;

    private bool _soundOn = true;
    private float _soundVolume = DefaultVolume;
    private bool _effectsOn = true;
    private int _textSize = 100;
    private bool _colorBlind;
    private bool _reducedMotion;

    /// <summary>Raised after any choice changed.</summary>
    public event Action? Changed;

    /// <summary>Whether anything is heard.</summary>
    public bool SoundOn
    {
        get => _soundOn;
        set
        {
            _soundOn = value;
            World.Settings.SetInt(KEY_SOUNDON, value ? 1 : 0);
            ApplySound();
        }
    }

    /// <summary>The volume while sound is on, 0 to 1 in steps of <see cref="VolumeStep"/>.</summary>
    public float SoundVolume
    {
        get => _soundVolume;
        set
        {
            _soundVolume = Steps(value);
            World.Settings.SetFloat(KEY_SOUNDVOLUME, _soundVolume);
            ApplySound();
        }
    }

    /// <summary>Whether explosive and lightning hits, and hits on the archer, shake the screen.</summary>
    public bool EffectsOn
    {
        get => _effectsOn;
        set
        {
            _effectsOn = value;
            World.Settings.SetInt(KEY_EFFECTSON, value ? 1 : 0);
            Changed?.Invoke();
        }
    }

    /// <summary>Text size in per cent, one of <see cref="TextSizes"/>; another value takes the nearest.</summary>
    public int TextSize
    {
        get => _textSize;
        set
        {
            _textSize = NearestTextSize(value);
            World.Settings.SetInt(KEY_TEXTSIZE, _textSize);
            Changed?.Invoke();
        }
    }

    /// <summary>Whether the sides and special arrows take the colour-blind-safe palette, with their badges.</summary>
    public bool ColorBlind
    {
        get => _colorBlind;
        set
        {
            _colorBlind = value;
            World.Settings.SetInt(KEY_COLORBLIND, value ? 1 : 0);
            Changed?.Invoke();
        }
    }

    /// <summary>Whether motion is calmed: no shake, numbers that do not pop, coins that do not fly.</summary>
    public bool ReducedMotion
    {
        get => _reducedMotion;
        set
        {
            _reducedMotion = value;
            World.Settings.SetInt(KEY_REDUCEDMOTION, value ? 1 : 0);
            Changed?.Invoke();
        }
    }

    /// <summary>The text scale: 1, 1.25 or 1.5; 1 in a scene without options.</summary>
    public static float TextScale => Instance is { } options ? options._textSize / 100f : 1f;

    /// <summary>The player asked for calm motion; false in a scene without options.</summary>
    public static bool MotionReduced => Instance is { _reducedMotion: true };

    /// <summary>The player asked for the colour-blind-safe palette; false in a scene without options.</summary>
    public static bool ColorBlindWanted => Instance is { _colorBlind: true };

    /// <summary>The screen shakes unless the player turned it off or asked for calm motion; a scene without options keeps it on.</summary>
    public static bool EffectsWanted
    {
        get
        {
            var options = Instance;
            return options == null || (options._effectsOn && !options._reducedMotion);
        }
    }

    protected override void OnCreate()
    {
        _soundOn = ReadSwitch(KEY_SOUNDON, true);
        _soundVolume = ReadVolume();
        _effectsOn = ReadSwitch(KEY_EFFECTSON, true);
        _textSize = NearestTextSize(SavedValue.Int(World.Settings, nameof(PlayerOptions), KEY_TEXTSIZE, 100, TextSizes[0], TextSizes[^1]));
        _colorBlind = ReadSwitch(KEY_COLORBLIND, false);
        _reducedMotion = ReadSwitch(KEY_REDUCEDMOTION, false);
        ApplySound();
    }

    private void ApplySound() => World.Audio.MasterVolume = _soundOn ? _soundVolume : 0f;

    // On (1) or off (0); missing means the default.
    private bool ReadSwitch(string key, bool fallback) =>
        SavedValue.Int(World.Settings, nameof(PlayerOptions), key, fallback ? 1 : 0, 0, 1) == 1;

    private static int NearestTextSize(int percent)
    {
        var best = TextSizes[0];
        foreach (var size in TextSizes)
        {
            if (Math.Abs(size - percent) < Math.Abs(best - percent))
                best = size;
        }
        return best;
    }

    private float ReadVolume() =>
        Steps(SavedValue.Float(World.Settings, nameof(PlayerOptions), KEY_SOUNDVOLUME, DefaultVolume, 0f, 1f));

    // Whole steps only, so ten presses reach exactly 0 or 1 and the label has ten texts.
    private static float Steps(float volume) =>
        float.IsNaN(volume) ? DefaultVolume : float.Round(Math.Clamp(volume, 0f, 1f) / VolumeStep) * VolumeStep;
}
