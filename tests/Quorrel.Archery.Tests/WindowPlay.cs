using System.Diagnostics;
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Desktop;
using Quorrel.Engine.Input;
using Quorrel.Testing;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The game in a real window inside the test's process (a window process, <see cref="WindowFactAttribute"/>),
/// run at the window's own frame times: the bot plays through the scripted pointer, or the window's mouse
/// takes over and real X mouse events (xdotool) press the buttons. Pictures of chosen frames are kept in the test output's screenshots
/// folder. Needs a display and xdotool; holds the display (<see cref="DisplayLock"/>) while it is open.
/// </summary>
internal sealed class WindowPlay : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private const string Title = "Quorrel Archery under test";

    private readonly DisplayLock _display = new();
    private readonly DesktopHost _host;
    private readonly string _frame;
    private readonly string _window;
    private readonly double _speed;
    private readonly int _height;

    /// <summary>
    /// Opens the game in a window of <paramref name="width"/> × <paramref name="height"/> on <paramref name="dataDir"/>;
    /// its clock runs <paramref name="speed"/> times as fast as the wall clock. <paramref name="prepare"/> sees the
    /// world before the game loads (to store the progress the session starts with). Escape in the window does
    /// what it does in the game.
    /// </summary>
    public WindowPlay(string dataDir, int seed, double speed = 1, int width = Width, int height = Height, Action<World>? prepare = null)
    {
        _height = height;
        _frame = Path.Combine(dataDir, "frame.png");
        _speed = speed;
        DesktopHost? host = null;
        GameSession? session = null;
        try
        {
            session = GameSession.TryOpen(new GameOptions { DataDir = dataDir, Seed = seed }, () =>
            {
                host = DesktopHost.Open(new DesktopHostOptions
                {
                    Title = Title,
                    Width = width,
                    Height = height,
                    Msaa = MsaaMode.Off,
                    Sound = false,
                    ScreenshotPath = _frame,
                });
                return new GameDevices(host.Input, host.Audio, host.ViewportWidth, host.ViewportHeight);
            }, LogLevel.Warning) ?? throw new InvalidOperationException($"The data folder {dataDir} cannot be used.");
            _window = Xdotool("search", "--name", "^" + Title + "$").Trim().Split('\n')[0];
        }
        catch
        {
            // The display is held only while the window is open.
            session?.Dispose();
            host?.Dispose();
            _display.Dispose();
            throw;
        }
        Session = session;
        _host = host!;
        // Escape does what it does in the game's window.
        _host.EscapePressed = () => WindowMode.TogglePause(World);
        Bot = new AutoplayBot(World, new ScriptedInput());
        _host.EscapePressed = () => WindowMode.TogglePause(World);
        prepare?.Invoke(World);
        Session.LoadFirstScene();
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public AutoplayBot Bot { get; }

    /// <summary>The folder beside the tests where kept pictures go.</summary>
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>Null where xdotool can drive the display; otherwise why not.</summary>
    public static string? MissingMouse()
    {
        if (WindowProcess.MissingDisplay() is { } display)
            return display;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool")))
            ? null
            : "xdotool is not installed, so no real X mouse events can be sent.";
    }

    /// <summary>
    /// The bot's finger (true) or the window's mouse (false) is the pointer from the next frame on. The
    /// window takes the focus before the mouse takes over, as the player's window has it: another test's
    /// window on the same display may have taken it, and a window without it pauses a fight.
    /// </summary>
    public void UseBot(bool bot)
    {
        if (!bot)
        {
            WindowCommand("windowfocus");
            // The focus event reaches the window library when it next reads its events, at a frame's end.
            var frames = 0;
            RunUntil(() => ++frames >= 3, 5);
        }
        World.Input = bot ? new AutoplayInput(Bot) : _host.Input;
    }

    /// <summary>Starts xdotool pressing <paramref name="key"/> on the focused window; the frames go on while it runs.</summary>
    public Process Key(string key)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("key");
        start.ArgumentList.Add(key);
        return Process.Start(start)!;
    }

    /// <summary>Runs the xdotool window command <paramref name="command"/> (windowunmap, windowmap, windowfocus) on the game window and waits for it.</summary>
    public void WindowCommand(string command) => Xdotool(command, "--sync", _window);

    /// <summary>
    /// Runs frames at the window's pace until <paramref name="condition"/> holds after a frame, or until
    /// <paramref name="seconds"/> of real time and as much play have passed (the game's own clock, at the
    /// window's speed): a machine busy with other work draws fewer frames, each at most a tenth of a second
    /// of play, and still gets the play the test allows for. Ten times the real time (two minutes more at
    /// most) ends it in any case.
    /// Returns whether the condition held. The last frame drawn is kept for <see cref="Keep"/>.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var held = false;
        var playedFrom = World.Time.UnscaledTime;
        // Each frame counts its real time, times the speed; the first counts one refresh, as the host's own.
        var previous = -1.0 / 60.0;
        _host.FrameSeconds = () =>
        {
            var now = clock.Elapsed.TotalSeconds;
            var frame = now - previous;
            previous = now;
            return frame * _speed;
        };
        bool OutOfPatience()
        {
            var real = clock.Elapsed.TotalSeconds;
            return real > Math.Min(seconds * 10, seconds + 120) || (real > seconds && World.Time.UnscaledTime - playedFrom > seconds * _speed);
        }
        _host.Run(World, () => (held = condition()) || OutOfPatience());
        return held;
    }

    /// <summary>
    /// Lets <paramref name="seconds"/> of real time and as many of play pass (see <see cref="RunUntil"/>): on a busy
    /// machine a few long frames fill the real time, and the play the test waits for still happens.
    /// </summary>
    public void Wait(double seconds) => RunUntil(() => false, seconds);

    /// <summary>Keeps the picture of the last frame drawn under <paramref name="name"/>; returns its path.</summary>
    public string Keep(string name)
    {
        Directory.CreateDirectory(ShotFolder);
        var path = Path.Combine(ShotFolder, name);
        File.Copy(_frame, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Starts xdotool on the game window with <paramref name="actions"/> after moving the mouse to
    /// <paramref name="gamePoint"/> (game pixels, origin bottom-left); the frames go on while it runs.
    /// </summary>
    public Process Mouse(System.Numerics.Vector2 gamePoint, params string[] actions)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in MoveTo(gamePoint).Concat(actions))
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>Moves the mouse over the window, which then has the keyboard, presses and releases <paramref name="key"/> (an X key name) and runs frames until done.</summary>
    public void KeyOverWindow(string key) => MouseAndWait(new System.Numerics.Vector2(10f, 10f), "key", key);

    /// <summary>Sends <paramref name="actions"/> from <paramref name="gamePoint"/> and runs frames until xdotool is done.</summary>
    public void MouseAndWait(System.Numerics.Vector2 gamePoint, params string[] actions)
    {
        using var xdotool = Mouse(gamePoint, actions);
        Assert.True(RunUntil(() => xdotool.HasExited, 10), "xdotool did not finish");
        Assert.Equal(0, xdotool.ExitCode);
    }

    /// <summary>The xdotool arguments that move the mouse to <paramref name="gamePoint"/> in the window (game pixels, origin bottom-left).</summary>
    public string[] MoveTo(System.Numerics.Vector2 gamePoint) =>
        ["mousemove", "--window", _window, Num(gamePoint.X), Num(_height - gamePoint.Y)];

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

    private static string Num(float value) => ((int)float.Round(value)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
    }
}
