namespace Quorrel.Archery;

/// <summary>A rectangle of the screen in pixels, origin bottom-left.</summary>
internal readonly record struct SafeAreaOption(float X, float Y, float Width, float Height);

/// <summary>What the command line asked for.</summary>
internal sealed record GameOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Run without a window, with a fixed frame time.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a picture of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Let the bot play.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With the bot: the name of the player profile it plays.</summary>
    public string Profile { get; init; } = Core.PlayerProfiles.Default;

    /// <summary>With the bot: quit after this many levels.</summary>
    public int? Levels { get; init; }

    /// <summary>Seed of the world's random source, for replays.</summary>
    public int? Seed { get; init; }

    /// <summary>Where saved progress, the log and the analytics record live; the user's data folder when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>Forget the saved progress before starting.</summary>
    public bool ResetProgress { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>A safe area to simulate (a phone's notch and bars); the whole screen when null.</summary>
    public SafeAreaOption? SafeArea { get; init; }

    /// <summary>Multisample anti-aliasing in the window; null lets the host decide (off on software renderers).</summary>
    public bool? Msaa { get; init; }

    /// <summary>Forces the edge-smoothing filter pass on or off; null chooses by the renderer.</summary>
    public bool? Fxaa { get; init; }

    /// <summary>Draws a large window's scene with fewer pixels, scaled up; off when null.</summary>
    public bool? ReducedScene { get; init; }

    /// <summary>The folder holding the Resources/ folder the game plays from; the content built into the game when null.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Record the run to this replay file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Load and build every resource, report problems, and quit.</summary>
    public bool Validate { get; init; }

    /// <summary>Record progression events in the data folder even in a design run (with --content-dir or --autoplay).</summary>
    public bool RecordEvents { get; init; }

    /// <summary>Whether the run writes progression events into the player's record: a player's run does, a design run only when asked.</summary>
    public bool KeepsPlayerRecord => RecordEvents || (ContentRoot == null && !Autoplay);

    /// <summary>These options, playing the private copy of the content in <paramref name="playedRoot"/>, with the player's record kept as before.</summary>
    public GameOptions Playing(string playedRoot) => this with { ContentRoot = playedRoot, RecordEvents = KeepsPlayerRecord };

    /// <summary>Write debug lines to the log file too; off, a debug line costs nothing.</summary>
    public bool Verbose { get; init; }
}
