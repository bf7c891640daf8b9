using Quorrel.Archery;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Engine.Desktop;
using Quorrel.Engine.Input;
using Quorrel.Engine.UI;
using Quorrel.Game.Tests;
using Quorrel.Testing;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The game in a real window inside the test's process (a window process, <see cref="WindowFactAttribute"/>),
/// for pixel checks: the world is stepped without drawing (fixed frame time) up to the moment the test
/// wants, then a few frames are drawn and the last one is saved as a PNG. Needs a display; holds it (<see cref="DisplayLock"/>) while the window is open.
/// </summary>
internal sealed class WindowFrames : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;
    private const int DrawnFrames = 3;

    private readonly DisplayLock _display = new();
    private readonly DesktopHost _host;

    public WindowFrames(string dataDir, string screenshot, int seed = 1, int width = Width, int height = Height)
    {
        try
        {
            (Session, _host) = Open(dataDir, screenshot, seed, width, height);
        }
        catch
        {
            _display.Dispose();
            throw;
        }
        Screenshot = screenshot;
    }

    private static (GameSession, DesktopHost) Open(string dataDir, string screenshot, int seed, int width, int height)
    {
        DesktopHost? host = null;
        var session = GameSession.TryOpen(new GameOptions { DataDir = dataDir, Seed = seed }, () =>
        {
            host = DesktopHost.Open(new DesktopHostOptions
            {
                Width = width,
                Height = height,
                Msaa = MsaaMode.Off,
                Sound = false,
                FrameLimit = DrawnFrames,
                ScreenshotPath = screenshot,
            });
            return new GameDevices(new ScriptedInput(), host.Audio, host.ViewportWidth, host.ViewportHeight);
        }, LogLevel.Warning) ?? throw new InvalidOperationException($"The data folder {dataDir} cannot be used.");
        return (session, host!);
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public string Screenshot { get; }

    /// <summary>Steps without drawing until <paramref name="condition"/> holds (at most a minute of frames).</summary>
    public void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 3600 && !condition(); i++)
            World.Step(1.0 / 60.0);
        Assert.True(condition(), "the game never got where the test wanted it");
    }

    /// <summary>Draws a few frames in the window and reads the picture of the last one.</summary>
    public WindowPng Draw()
    {
        _host.Run(World);
        return WindowPng.Read(Screenshot);
    }

    /// <summary>The colour the backend is asked to draw <paramref name="graphic"/> with this frame (its own colour times its control's tint).</summary>
    public (byte R, byte G, byte B) DrawnColour(Graphic graphic)
    {
        var items = new List<UIDrawItem>();
        World.UI.CollectDrawList(items);
        var item = items.Single(i => i.Source == graphic);
        return ((byte)Math.Round(item.Color.R * 255), (byte)Math.Round(item.Color.G * 255), (byte)Math.Round(item.Color.B * 255));
    }

    public void Dispose()
    {
        // The world goes before the window: its pictures live in the window's devices.
        try
        {
            Session.Dispose();
            _host.Dispose();
        }
        finally
        {
            _display.Dispose();
        }
    }
}
