using Quorrel.Core;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Helpers;

/// <summary>
/// The player's own choices, kept in the stored settings beside the progress: sound on or off,
/// its volume, and whether heavy hits shake the screen. Read once at creation; a stored value of
/// the wrong type or outside its range is replaced by its default (with a warning). Sound goes to
/// the world's master volume, so every source follows it. A first run stores the defaults.
/// </summary>
public class PlayerOptions : Singleton<PlayerOptions>
{
    private const string KEY_SOUNDON = "soundOn";
    private const string KEY_SOUNDVOLUME = "soundVolume";
    private const string KEY_EFFECTSON = "effectsOn";

    /// <summary>The volume a new player hears, 0 to 1.</summary>
    public const float DefaultVolume = 0.8f;

    /// <summary>One press of the volume buttons.</summary>
    public const float VolumeStep = 0.1f;

    private bool _soundOn = true;
    private float _soundVolume = DefaultVolume;
    private bool _effectsOn = true;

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
        }
    }

    /// <summary>The screen shakes unless the player turned it off; a scene without options keeps it on.</summary>
    public static bool EffectsWanted
    {
        get
        {
            var options = Instance;
            return options == null || options._effectsOn;
        }
    }

    protected override void OnCreate()
    {
        _soundOn = ReadSwitch(KEY_SOUNDON);
        _soundVolume = ReadVolume();
        _effectsOn = ReadSwitch(KEY_EFFECTSON);
        ApplySound();
    }

    private void ApplySound() => World.Audio.MasterVolume = _soundOn ? _soundVolume : 0f;

    // On (1) or off (0); missing means on.
    private bool ReadSwitch(string key) => SavedValue.Int(World.Settings, nameof(PlayerOptions), key, 1, 0, 1) == 1;

    private float ReadVolume() =>
        Steps(SavedValue.Float(World.Settings, nameof(PlayerOptions), KEY_SOUNDVOLUME, DefaultVolume, 0f, 1f));

    // Whole steps only, so ten presses reach exactly 0 or 1 and the label has ten texts.
    private static float Steps(float volume) =>
        float.IsNaN(volume) ? DefaultVolume : float.Round(Math.Clamp(volume, 0f, 1f) / VolumeStep) * VolumeStep;
}
