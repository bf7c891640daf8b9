using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;
using Quorrel.Helpers;

/// <summary>
/// The main menu's settings window (sound on or off, volume, screen shake, and the accessibility
/// choices: text size, colour-blind palette, calm motion) and its question
/// whether to quit. Both sit over the menu and close when the menu is left. Its buttons call the
/// public methods below; Escape on the menu calls <see cref="Escape"/>.
/// </summary>
public class OptionsPanel : Singleton<OptionsPanel>
{
    private static readonly string[] _volumeTexts = BuildVolumeTexts();
    private static readonly string[] _textSizeTexts = Array.ConvertAll(PlayerOptions.TextSizes, size => size.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");

    /// <summary>The settings window.</summary>
    public SceneObject? settingsWindow;

    /// <summary>The question "quit the game?" with its yes and no buttons.</summary>
    public SceneObject? quitPrompt;

    /// <summary>Shows "ON" or "OFF" for the sound.</summary>
    public Label? soundText;

    /// <summary>Shows the volume in per cent.</summary>
    public Label? volumeText;

    /// <summary>Shows the volume as a bar; a <see cref="SliderDrag"/> on it lets the finger set it.</summary>
    public Slider? volumeBar;

    /// <summary>Shows "ON" or "OFF" for the screen shake.</summary>
    public Label? effectsText;

    /// <summary>Shows the text size in per cent.</summary>
    public Label? textSizeText;

    /// <summary>Shows "ON" or "OFF" for the colour-blind-safe palette.</summary>
    public Label? colorBlindText;

    /// <summary>Shows "ON" or "OFF" for calm motion.</summary>
    public Label? reducedMotionText;

    /// <summary>The colour of a switch's face (the image its label sits on) while on.</summary>
    public Color onColor = Color.FromHex("#2A9D8F");

    /// <summary>The colour of a switch's face while off.</summary>
    public Color offColor = Color.FromHex("#9A8F86");

    /// <summary>The colour of a switch's lip (the image under its face) while on.</summary>
    public Color onLipColor = Color.FromHex("#1D736D");

    /// <summary>The colour of a switch's lip while off.</summary>
    public Color offLipColor = Color.FromHex("#6F665F");

    private SliderDrag? _volumeDrag;

    protected override void OnCreate()
    {
        MainMenuState.Instance.MainMenu_OnExited += CloseAll;
        _volumeDrag = volumeBar?.GetComponent<SliderDrag>();
        _volumeDrag?.Changed += SetVolume;
        CloseAll();
    }

    protected override void OnDestroy()
    {
        MainMenuState.Instance.MainMenu_OnExited -= CloseAll;
        _volumeDrag?.Changed -= SetVolume;
    }

    /// <summary>True while the settings window or the quit question is open.</summary>
    public bool IsOpen => settingsWindow!.ActiveSelf || quitPrompt!.ActiveSelf;

    public void OpenSettings()
    {
        quitPrompt!.SetActive(false);
        settingsWindow!.SetActive(true);
        Show();
    }

    public void CloseSettings() => settingsWindow!.SetActive(false);

    public void ToggleSound()
    {
        Options.SoundOn = !Options.SoundOn;
        Show();
    }

    public void VolumeUp() => ChangeVolume(+PlayerOptions.VolumeStep);

    public void VolumeDown() => ChangeVolume(-PlayerOptions.VolumeStep);

    public void ToggleEffects()
    {
        Options.EffectsOn = !Options.EffectsOn;
        Show();
    }

    /// <summary>The next text size, after the largest the first again.</summary>
    public void CycleTextSize()
    {
        var sizes = PlayerOptions.TextSizes;
        Options.TextSize = sizes[(Array.IndexOf(sizes, Options.TextSize) + 1) % sizes.Length];
        Show();
    }

    public void ToggleColorBlind()
    {
        Options.ColorBlind = !Options.ColorBlind;
        Show();
    }

    public void ToggleReducedMotion()
    {
        Options.ReducedMotion = !Options.ReducedMotion;
        Show();
    }

    public void AskQuit()
    {
        settingsWindow!.SetActive(false);
        quitPrompt!.SetActive(true);
    }

    public void ConfirmQuit() => World.RequestQuit();

    public void CancelQuit() => quitPrompt!.SetActive(false);

    /// <summary>Escape on the main menu: closes what is open, or else asks whether to quit.</summary>
    public void Escape()
    {
        if (IsOpen)
            CloseAll();
        else
            AskQuit();
    }

    private static PlayerOptions Options => PlayerOptions.Instance
        ?? throw new NullReferenceException("[OptionsPanel] The scene has no PlayerOptions to change.");

    private void ChangeVolume(float step) => SetVolume(Options.SoundVolume + step);

    // From the buttons, or the finger on the bar (to the nearest step).
    private void SetVolume(float volume)
    {
        var options = Options;
        var before = options.SoundVolume;
        options.SoundVolume = volume;
        // Turning the volume up is a wish to hear it.
        if (options.SoundVolume > before && !options.SoundOn)
            options.SoundOn = true;
        Show();
    }

    private void CloseAll()
    {
        settingsWindow!.SetActive(false);
        quitPrompt!.SetActive(false);
    }

    private void Show()
    {
        var options = Options;
        ShowSwitch(soundText!, options.SoundOn);
        ShowSwitch(effectsText!, options.EffectsOn);
        ShowSwitch(colorBlindText!, options.ColorBlind);
        ShowSwitch(reducedMotionText!, options.ReducedMotion);
        textSizeText!.Text = _textSizeTexts[Array.IndexOf(PlayerOptions.TextSizes, options.TextSize)];
        var steps = (int)float.Round(options.SoundVolume / PlayerOptions.VolumeStep);
        volumeText!.Text = _volumeTexts[Math.Clamp(steps, 0, _volumeTexts.Length - 1)];
        volumeBar!.Value = options.SoundVolume;
    }

    private void ShowSwitch(Label text, bool on)
    {
        text.Text = on ? "ON" : "OFF";
        var face = text.Transform.Parent;
        if (face?.SceneObject.GetComponent<Image>() is { } faceImage)
            faceImage.Color = on ? onColor : offColor;
        if (face?.Parent?.SceneObject.GetComponent<Image>() is { } lip)
            lip.Color = on ? onLipColor : offLipColor;
    }

    private static string[] BuildVolumeTexts()
    {
        var count = (int)float.Round(1f / PlayerOptions.VolumeStep) + 1;
        var texts = new string[count];
        for (var i = 0; i < count; i++)
            texts[i] = (i * 100 / (count - 1)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
