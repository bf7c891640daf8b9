using Quorrel.Engine.Core;
using Quorrel.Engine.Hosting;
using Quorrel.Engine.Storage;


namespace Quorrel.Archery.Autoplay;

/// <summary>
/// A headless game on a data folder with the bot at the pointer, for tests and measurements: opened on
/// the first scene, stepped a frame at a time with the bot thinking before each frame.
/// </summary>
internal sealed class AutoplayGame : IDisposable
{
    private AutoplayGame(GameSession session, int? levels, TextWriter? output)
    {
        Session = session;
        Host = new HeadlessHost(session.World);
        Bot = new AutoplayBot(session.World, Host.Input, levels, output);
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public HeadlessHost Host { get; }

    public AutoplayBot Bot { get; }

    /// <summary>
    /// Opens the game on <paramref name="dataDir"/> with <paramref name="seed"/>; with <paramref name="levelIndex"/>
    /// the saved level is set to that place in the level list first. Console lines below <paramref name="console"/> are not shown.
    /// <paramref name="contentRoot"/> is the folder holding the Resources/ to play from (the built-in content when null);
    /// <paramref name="recordEvents"/> keeps the progression events in the data folder's record, as <c>--record-events</c> does.
    /// </summary>
    public static AutoplayGame Open(string dataDir, int seed, int? levels = null, int? levelIndex = null,
        LogLevel console = LogLevel.Warning, TextWriter? output = null, string? contentRoot = null, bool recordEvents = false)
    {
        var options = new GameOptions { Headless = true, Autoplay = true, DataDir = dataDir, Seed = seed, Levels = levels, ContentRoot = contentRoot, RecordEvents = recordEvents };
        var session = GameSession.TryOpen(options, console: console)
            ?? throw new InvalidOperationException($"The data folder {dataDir} cannot be used.");
        if (levelIndex is { } index)
            session.World.Settings.SetInt("levelindex", index);
        var game = new AutoplayGame(session, levels, output);
        session.LoadFirstScene();
        return game;
    }

    /// <summary>One frame: the bot thinks, the world steps.</summary>
    public void Frame()
    {
        Bot.Think();
        Host.Run(1);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (tested before each frame), for at most <paramref name="maxFrames"/>; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Frame();
        }
        return condition();
    }

    public void Dispose() => Session.Dispose();
}
