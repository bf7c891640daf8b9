/*
 * Checks the player's options from two sides. MenuGame runs the whole game on a data folder and
 * taps real buttons, for choices that must survive a restart and for the quit question. The tests
 * of stored values put a lone PlayerOptions component into a TestGame with settings held in
 * memory, step it once so that it reads them, then look at its properties, the log and what was
 * written back.
 */
using System.Numerics;
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Engine.Hosting;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;
using Quorrel.Game.Tests;

namespace Quorrel.Archery.Tests;

/// <summary>The settings window of the main menu, its stored values and the question whether to quit.</summary>
public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// Shared by both games of the restart test; the files in it are all that passes from one to
    /// the other.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-options-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public void Choices_made_with_the_settings_buttons_survive_a_restart()
    {
        // The block disposes the first game before the second opens the same folder.
        using (var game = MenuGame.Open(_dataDir))
        {
            Assert.Equal(PlayerOptions.DefaultVolume, game.World.Audio.MasterVolume, 3);
            game.Tap("OpenSettings");
            Assert.Equal("ON", game.Panel.soundText!.Text);
            Assert.Equal("80%", game.Panel.volumeText!.Text);
            // Each tap takes off 10 points: 80, 70, 60, 50.
            game.Tap("VolumeDown");
            game.Tap("VolumeDown");
            game.Tap("VolumeDown");
            game.Tap("ToggleSound");
            game.Tap("ToggleEffects");
            Assert.Equal("OFF", game.Panel.soundText.Text);
            Assert.Equal((game.Panel.offColor, game.Panel.offLipColor), SwitchColors(game.Panel.soundText));
            Assert.Equal((game.Panel.offColor, game.Panel.offLipColor), SwitchColors(game.Panel.effectsText!));
            Assert.Equal("50%", game.Panel.volumeText.Text);
            // Switching the sound off silences the output but keeps the chosen 50%, which the
            // panel still shows and the next start reads back.
            Assert.Equal(0f, game.World.Audio.MasterVolume);
            game.Tap("CloseSettings");
            Assert.False(game.Panel.IsOpen);
        }

        using (var game = MenuGame.Open(_dataDir))
        {
            var options = PlayerOptions.Instance;
            Assert.False(options.SoundOn);
            Assert.Equal(0.5f, options.SoundVolume, 3);
            Assert.False(options.EffectsOn);
            Assert.False(PlayerOptions.EffectsWanted);
            Assert.Equal(0f, game.World.Audio.MasterVolume);

            // Turning the volume up turns the sound back on.
            game.Tap("OpenSettings");
            game.Tap("VolumeUp");
            Assert.Equal("ON", game.Panel.soundText!.Text);
            Assert.Equal((game.Panel.onColor, game.Panel.onLipColor), SwitchColors(game.Panel.soundText));
            Assert.Equal("60%", game.Panel.volumeText!.Text);
            Assert.Equal(0.6f, game.World.Audio.MasterVolume, 3);
        }
    }

    /// <summary>
    /// Each row is a key and a damaged value. The value's type counts as well as its size: 1 would
    /// be a valid volume as a float but is stored here as an int, and 1.25f is no whole percentage.
    /// The text sizes 99 and 175 lie just outside 100 to 150.
    /// </summary>
    public static TheoryData<string, object> Damaged => new()
    {
        { "soundOn", 7 },
        { "soundOn", "off" },
        { "soundVolume", 1.5f },
        { "soundVolume", -0.1f },
        { "soundVolume", float.NaN },
        { "soundVolume", float.PositiveInfinity },
        { "soundVolume", 1 },
        { "effectsOn", -1 },
        { "effectsOn", 0.5f },
        { "textSize", 175 },
        { "textSize", 99 },
        { "textSize", 1.25f },
        { "textSize", "large" },
        { "colorBlind", 2 },
        { "reducedMotion", -1 },
    };

    /// <summary>
    /// A stored value of the wrong type or out of its range is set back to its default (sound on at the
    /// default volume, shake on, text at 100 %, the designed palette, full motion), with a warning; the
    /// other choices stay as stored (here: their opposites).
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_choice_falls_back_to_its_default(string key, object stored)
    {
        var settings = new MemoryStoredSettings();
        settings.SetInt("soundOn", 0);
        settings.SetFloat("soundVolume", 0.3f);
        settings.SetInt("effectsOn", 0);
        settings.SetInt("textSize", 125);
        settings.SetInt("colorBlind", 1);
        settings.SetInt("reducedMotion", 1);
        // Comes after the good values, so it overwrites just the one under test. The boxed value's
        // own type picks the setter, which is how a wrong type gets into the store.
        switch (stored)
        {
            case int i: settings.SetInt(key, i); break;
            case float f: settings.SetFloat(key, f); break;
            default: settings.SetString(key, (string)stored); break;
        }
        using var game = new TestGame(settings);
        var options = new SceneObject(game.World, "PlayerOptions").AddComponent<PlayerOptions>();
        game.Step();

        // Each expectation depends on whether its key is the damaged one. For "effectsOn",
        // EffectsOn must return to true while SoundOn stays at its stored false.
        Assert.Equal(key == "soundOn", options.SoundOn);
        Assert.Equal(key == "soundVolume" ? PlayerOptions.DefaultVolume : 0.3f, options.SoundVolume, 3);
        Assert.Equal(key == "effectsOn", options.EffectsOn);
        Assert.Equal(key == "textSize" ? 100 : 125, options.TextSize);
        // Turned round from the lines above: these two default to off and were stored as on.
        Assert.Equal(key != "colorBlind", options.ColorBlind);
        Assert.Equal(key != "reducedMotion", options.ReducedMotion);
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.Contains($"\"{key}\"", StringComparison.Ordinal));
        // The default is written back, so the next start reads a sound value.
        var written = key switch
        {
            "soundVolume" => settings.GetFloat(key, -1f) == PlayerOptions.DefaultVolume,
            "textSize" => settings.GetInt(key, -1) == 100,
            "colorBlind" or "reducedMotion" => settings.GetInt(key, -1) == 0,
            _ => settings.GetInt(key, -1) == 1,
        };
        Assert.True(written, $"the default of \"{key}\" was not written back");
        game.AssertNoErrors();
    }

    /// <summary>
    /// The offered sizes are 100, 125 and 150. 110 is 10 from 100 and 15 from 125, 130 is 5 from
    /// 125, and 140 is 10 from 150 and 15 from 125.
    /// </summary>
    [Theory]
    [InlineData(110, 100)]
    [InlineData(130, 125)]
    [InlineData(140, 150)]
    public void A_stored_text_size_between_the_offered_ones_takes_the_nearest(int stored, int shown)
    {
        var settings = new MemoryStoredSettings();
        settings.SetInt("textSize", stored);
        using var game = new TestGame(settings);
        var options = new SceneObject(game.World, "PlayerOptions").AddComponent<PlayerOptions>();
        game.Step();

        Assert.Equal(shown, options.TextSize);
        // Compared without a tolerance, which works because 1, 1.25 and 1.5 are exact as floats.
        Assert.Equal(shown / 100f, PlayerOptions.TextScale);
        game.AssertNoErrors();
    }

    [Fact]
    public void A_fresh_store_has_the_sound_on_at_the_default_volume_and_the_shake_on()
    {
        using var game = new TestGame(new MemoryStoredSettings());
        var options = new SceneObject(game.World, "PlayerOptions").AddComponent<PlayerOptions>();
        game.Step();

        Assert.True(options.SoundOn);
        Assert.True(options.EffectsOn);
        Assert.Equal(PlayerOptions.DefaultVolume, game.World.Audio.MasterVolume, 3);
        // A missing value is not a damaged one: defaults on a first start must not log a warning.
        Assert.Empty(game.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Escape_on_the_menu_asks_whether_to_quit_and_yes_ends_the_run()
    {
        using var game = MenuGame.Open(_dataDir);

        // Calls the toggle directly in place of the key press, then runs two frames so the
        // question can open or close before it is looked for.
        WindowMode.TogglePause(game.World);
        game.Host.Run(2);
        Assert.True(game.Buttons.IsShown("ConfirmQuit"), "Escape did not ask whether to quit");
        WindowMode.TogglePause(game.World);
        game.Host.Run(2);
        Assert.False(game.Buttons.IsShown("ConfirmQuit"), "a second Escape did not close the question");

        // Escape closes the settings window too, before it asks anything.
        game.Tap("OpenSettings");
        WindowMode.TogglePause(game.World);
        game.Host.Run(2);
        Assert.False(game.Panel.IsOpen);

        WindowMode.TogglePause(game.World);
        game.Host.Run(2);
        game.Tap("CancelQuit");
        Assert.False(game.World.QuitRequested);
        // Cancelling must leave the player on the menu as well as keep the game running.
        Assert.Equal(GameScreen.Menu, AutoplayBot.CurrentScreen());

        WindowMode.TogglePause(game.World);
        game.Host.Run(2);
        game.Tap("ConfirmQuit");
        Assert.True(game.World.QuitRequested);
        // The headless host's loop ends on it (the window's does the same).
        var frames = game.Host.FramesRun;
        // With no bot and no frame limit, only the quit request can end this loop. The unchanged
        // frame count shows it is checked before a frame runs.
        HeadlessMode.Play(game.Host, bot: null, frames: null);
        Assert.Equal(frames, game.Host.FramesRun);
    }

    /// <summary>The real game on a data folder, stepped to its main menu, with the pointer in the test's hand.</summary>
    /// <summary>The colours of the face a switch's label sits on and of the lip under that face.</summary>
    private static (Color Face, Color Lip) SwitchColors(Label text)
    {
        // The objects nest as lip, face, label, so the face is the label's parent and the lip its
        // grandparent. Both must carry an Image.
        var face = text.Transform.Parent!;
        return (face.SceneObject.GetComponent<Image>()!.Color, face.Parent!.SceneObject.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Owns the session and closes it on Dispose; the host and the button finder both work on that
    /// session's world.
    /// </summary>
    private sealed class MenuGame : IDisposable
    {
        private MenuGame(GameSession session)
        {
            Session = session;
            Host = new HeadlessHost(session.World);
            Buttons = new ButtonFinder(session.World);
        }

        public GameSession Session { get; }

        public World World => Session.World;

        public HeadlessHost Host { get; }

        public ButtonFinder Buttons { get; }

        /// <summary>
        /// Read from the static instance on each use, so it is the current scene's panel and only
        /// one game should be open at a time.
        /// </summary>
        public OptionsPanel Panel => OptionsPanel.Instance;

        public static MenuGame Open(string dataDir)
        {
            var options = new GameOptions { Headless = true, DataDir = dataDir, Seed = 1 };
            var session = GameSession.TryOpen(options, console: LogLevel.Warning)
                ?? throw new InvalidOperationException($"The data folder {dataDir} cannot be used.");
            var game = new MenuGame(session);
            session.LoadFirstScene();
            // Allows one minute of frames at 60 a second.
            Assert.True(game.Host.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 3600), "the main menu did not show");
            game.Host.Run(2);
            return game;
        }

        /// <summary>Taps the shown button that calls <paramref name="method"/>, as a finger would.</summary>
        public void Tap(string method)
        {
            // Finds the button by the name of the method it calls, not by its label. A button that
            // is hidden or covered gives no point and fails the test here.
            Assert.True(Buttons.TryFindTappable(method, null, out _, out Vector2 point), $"no button for {method} can be tapped");
            Host.Tap(point);
            // Runs a frame so that the tap has taken effect before the caller checks anything.
            Host.Run(1);
        }

        public void Dispose() => Session.Dispose();
    }
}
