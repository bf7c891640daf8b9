/*
 * Checks how SoundBrain turns sound descriptions into audio sources and how play and stop requests
 * find them. A test writes its clips and descriptions with Sound, then calls Start, whose
 * InitializeBrain call builds one entry in soundClasses for each description. Requests go through
 * the enum value's text, which is matched with audioName. Results are read from the sources and
 * from the voices of a silent device, and game.Step lets playback time pass.
 */
using Quorrel.Core.Sounds;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;

namespace Quorrel.Game.Tests;

public sealed class SoundTests : IDisposable
{
    private readonly TestResources _resources = new();
    private TestGame? _game;
    private SoundBrain _sounds = null!;

    public void Dispose()
    {
        _game?.Dispose();
        _resources.Dispose();
    }

    /// <summary>A sound description FILE for <paramref name="audioName"/> playing a clip of <paramref name="seconds"/>.</summary>
    private SoundTests Sound(string file, string audioName, float seconds = 0.5f, string extra = "")
    {
        // The extra text lands just before the closing brace, so it must start with a comma.
        // Returning this lets calls be chained, and the tests rely on the entries coming out in
        // the order A, B.
        _resources.Wav("Sounds/Clips/" + file, seconds).Json("Sounds/SoundDatas/" + file, $$"""
            { "$type": "Quorrel.Core.Sounds.SoundData", "audioName": "{{audioName}}", "audioClip": { "$asset": "Sounds/Clips/{{file}}" }{{extra}} }
            """);
        return this;
    }

    private TestGame Start()
    {
        _game = new TestGame(resourceRoot: _resources.Root);
        _sounds = new SceneObject("SoundBrain").AddComponent<SoundBrain>();
        _sounds.InitializeBrain();
        return _game;
    }

    /// <summary>
    /// Usable after Start. Voices holds what is sounding now, so an empty list means silence.
    /// </summary>
    private SilentAudioDevice Device => (SilentAudioDevice)_game!.World.Audio.Device;

    private AudioSource Source(int index) => _sounds.soundClasses[index].audioSource;

    [Fact]
    public void Each_description_gets_its_own_object_and_source_configured_unchanged_and_silent()
    {
        // The values are chosen to expose any clamping: volume 2.5 and pitch -1 must arrive as
        // written. B leaves them out and shows the defaults. Although A asks to play on awake,
        // setting it up must not start a voice.
        Sound("A", "7", extra: """, "isLoop": true, "playOnAwake": true, "volume": 2.5, "pitch": -1""").Sound("B", "8");
        Start();

        Assert.Equal(["7", "8"], _sounds.soundClasses.Select(h => h.data.audioName));
        var source = Source(0);
        Assert.Equal("7", source.SceneObject.Name);
        Assert.Same(_sounds.Transform, source.Transform.Parent);
        Assert.Same(_sounds.soundClasses[0].data.audioClip, source.Clip);
        Assert.Equal((true, true, 2.5f, -1f), (source.Loop, source.PlayOnActivate, source.Volume, source.Pitch));
        Assert.Equal((false, false, 1f, 1f), (Source(1).Loop, Source(1).PlayOnActivate, Source(1).Volume, Source(1).Pitch));
        Assert.Empty(Device.Voices);
    }

    [Fact]
    public void Playing_again_starts_the_sound_over_instead_of_overlapping_it()
    {
        Sound("A", "13", seconds: 1f);
        var game = Start();
        _sounds.PlaySound((Enum_Sounds)13);
        game.Step(30);
        Assert.True(Device.Voices[0].Elapsed > 0.4f);

        _sounds.PlaySound((Enum_Sounds)13);

        var voice = Assert.Single(Device.Voices);
        Assert.Equal(0f, voice.Elapsed);
        // The frame counts prove the restart. Without it the clip would now be at 75 frames, which
        // is enough to end it, as the last check shows; restarted, it is at 45 and still plays.
        game.Step(45);
        Assert.True(Source(0).IsPlaying);
        game.Step(30);
        Assert.False(Source(0).IsPlaying);
    }

    [Fact]
    public void A_looping_sound_plays_until_it_is_stopped()
    {
        Sound("Loop", "11", seconds: 0.1f, extra: """, "isLoop": true""").Sound("Once", "12", seconds: 0.1f);
        var game = Start();
        _sounds.PlaySound((Enum_Sounds)11);
        _sounds.PlaySound((Enum_Sounds)12);
        game.Step(60);
        Assert.True(Source(0).IsPlaying);
        Assert.False(Source(1).IsPlaying);

        // Sound 12 has already ended by itself, so stopping it does nothing and must leave the
        // looping 11 alone.
        _sounds.StopSound((Enum_Sounds)12);
        Assert.True(Source(0).IsPlaying);
        _sounds.StopSound((Enum_Sounds)11);
        Assert.False(Source(0).IsPlaying);
        Assert.Empty(Device.Voices);
    }

    [Fact]
    public void Of_two_descriptions_with_one_name_only_the_first_is_reached_but_stopping_all_stops_both()
    {
        Sound("A", "15", seconds: 5f).Sound("B", "15", seconds: 5f);
        Start();
        Assert.Equal(2, _sounds.soundClasses.Count);

        _sounds.PlaySound((Enum_Sounds)15);
        _sounds.PlaySound((Enum_Sounds)15);
        Assert.Equal((true, false), (Source(0).IsPlaying, Source(1).IsPlaying));

        // PlaySound cannot reach the second source, so it is started directly. A stop by name then
        // silences the first alone, while StopAllSound goes through both.
        Source(1).Play();
        _sounds.StopSound((Enum_Sounds)15);
        Assert.Equal((false, true), (Source(0).IsPlaying, Source(1).IsPlaying));

        _sounds.PlaySound((Enum_Sounds)15);
        _sounds.StopAllSound();
        Assert.Empty(Device.Voices);
    }

    /// <summary>
    /// An enum value without a member turns into plain digits, here "14". The match is on exact
    /// text, so a leading zero or a trailing space already misses it.
    /// </summary>
    [Theory]
    [InlineData("14", true)]
    [InlineData("014", false)]
    [InlineData("Fourteen", false)]
    [InlineData("14 ", false)]
    public void A_value_without_a_member_reaches_only_the_description_named_by_its_digits(string audioName, bool reached)
    {
        Sound("A", audioName);
        var game = Start();
        _sounds.PlaySound((Enum_Sounds)14);
        Assert.Equal(reached, Source(0).IsPlaying);
        // Nothing is named "19"; the request is ignored without a warning and leaves a playing
        // sound untouched.
        _sounds.StopSound((Enum_Sounds)19);
        Assert.Equal(reached, Source(0).IsPlaying);
        Assert.Empty(game.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_member_reaches_the_description_with_its_name()
    {
        // Win is placed second, so the test would fail if the first description were simply taken.
        Sound("A", "Pop").Sound("B", "Win");
        Start();
        _sounds.PlaySound(Enum_Sounds.Win);
        Assert.Equal((false, true), (Source(0).IsPlaying, Source(1).IsPlaying));
    }

    [Fact]
    public void Without_descriptions_nothing_is_made_and_nothing_is_reported()
    {
        // With no descriptions, play and stop requests pass quietly: no child object is made and
        // the log has no entries of any level.
        var game = Start();
        _sounds.PlaySound((Enum_Sounds)0);
        _sounds.StopAllSound();
        Assert.Empty(_sounds.soundClasses);
        Assert.Equal(0, _sounds.Transform.ChildCount);
        Assert.Empty(game.Log.Entries);
    }
}
