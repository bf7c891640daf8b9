using System.Diagnostics;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.UI;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// The desktop window that runs a world: opens the window (portrait 9:16, resizable, with bars when
/// the window's shape differs), the sound card and the drawing resources, then steps and draws the
/// world each frame until the window closes or a frame limit is reached. One host at a time.
/// <para>
/// Use: <c>using var host = DesktopHost.Open(options);</c> create the world with
/// <c>Input = host.Input</c>, <c>AudioDevice = host.Audio</c> and the screen size
/// <see cref="ViewportWidth"/> × <see cref="ViewportHeight"/>; set <see cref="EscapePressed"/>; call
/// <see cref="Run"/>; dispose the world, then the host.
/// </para>
/// <para>Keys: Escape calls <see cref="EscapePressed"/>, F11 full screen, F12 screenshot, F3 frame statistics.</para>
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static bool _open;

    private readonly DesktopHostOptions _options;
    private readonly DisplayProbe _display;
    private readonly WindowInput _input;
    private readonly IAudioDevice _audio;
    private readonly bool _audioOpened;
    private readonly FrameRenderer _renderer;
    private readonly Letterbox _startViewport;
    private Letterbox _viewport;
    private int _windowWidth;
    private int _windowHeight;
    private bool _disposed;

    private DesktopHost(DesktopHostOptions options, DisplayProbe display)
    {
        _options = options;
        _display = display;
        OpenWindow(options);
        _open = true;
        try
        {
            // Configuration flags outlive a closed window: a window opened hidden (or an earlier one) would hide this one.
            if (Raylib.IsWindowState(ConfigFlags.HiddenWindow))
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(90, 160);

            Renderer = GpuInfo.Renderer();
            IsSoftwareRenderer = GpuInfo.IsSoftware(Renderer);
            // The library keeps configuration flags for the whole process, so ask what this window got.
            Multisampled = Raylib.IsWindowState(ConfigFlags.Msaa4xHint);
            RefreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (RefreshRate <= 0)
                RefreshRate = 60;
            Raylib.SetTargetFPS(options.FramePacing ? RefreshRate : 0);

            _input = new WindowInput(XClickLatch.Open());
            (_audio, _audioOpened) = OpenAudio(options.Sound);
            _renderer = new FrameRenderer { ShowStats = options.ShowStats };
            _renderer.Stats.Renderer = Renderer;
            RefreshViewport();
            _startViewport = _viewport;
            var edges = Multisampled ? ", multisampled" : _renderer.SmoothEdges ? ", edges smoothed by a filter pass" : "";
            Log.Info($"Window open: {Renderer}{edges}, {(options.FramePacing ? $"paced at {RefreshRate} Hz" : "unpaced")}.");
        }
        catch
        {
            // Nothing of this host will be disposed: leave no window or sound device behind.
            _input?.Dispose();
            if (Raylib.IsAudioDeviceReady())
                Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            _open = false;
            throw;
        }
    }

    /// <summary>The window's pointer (left mouse button or first touch) for the world's options.</summary>
    public IInputSource Input => _input;

    /// <summary>The sound card, or a silent device where none could be opened.</summary>
    public IAudioDevice Audio => _audio;

    /// <summary>Width in pixels of the game's 9:16 viewport now.</summary>
    public int ViewportWidth => _viewport.Width;

    /// <summary>Height in pixels of the game's 9:16 viewport now.</summary>
    public int ViewportHeight => _viewport.Height;

    /// <summary>Called on the main thread when Escape is pressed (the game pauses or resumes).</summary>
    public Action? EscapePressed { get; set; }

    /// <summary>Called on the main thread before each frame, outside the world's step (a content reload rebuilds the scene here).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>When set, each frame lasts the seconds it returns instead of the real time measured (a replay plays its recorded times).</summary>
    public Func<double>? FrameSeconds { get; set; }

    /// <summary>The OpenGL renderer's name.</summary>
    public string Renderer { get; }

    /// <summary>Whether drawing runs on a software rasteriser.</summary>
    public bool IsSoftwareRenderer { get; }

    /// <summary>Whether the window's picture is multisampled (once asked for, it stays for later windows of the process).</summary>
    public bool Multisampled { get; }

    /// <summary>The display's refresh rate in Hz (60 when it does not say).</summary>
    public int RefreshRate { get; }

    /// <summary>The folder F12 saves numbered screenshots to (created on the first one).</summary>
    public string ScreenshotFolder { get; set; } = "screenshots";

    /// <summary>Frames per second over the last half second, as the F3 overlay shows them.</summary>
    public double FramesPerSecond => _renderer.Stats.Fps;

    /// <summary>Told where each stage of every frame begins, for a tool that measures them apart; none when null.</summary>
    internal IFramePassListener? PassListener
    {
        get => _renderer.Passes;
        set => _renderer.Passes = value;
    }

    /// <summary>The draw calls the driver received for the last frame drawn, as the F3 overlay shows them.</summary>
    public int DrawCalls => _renderer.Stats.DrawCalls;

    /// <summary>
    /// Opens the window. Throws <see cref="DisplayUnavailableException"/> (whose message names
    /// --headless) when no display can be opened, before the window library is touched, and
    /// <see cref="ArgumentException"/> for options that cannot work (<see cref="DesktopHostOptions.FindProblem"/>).
    /// </summary>
    public static DesktopHost Open(DesktopHostOptions? options = null)
    {
        options ??= new DesktopHostOptions();
        options.Validate();
        if (_open)
            throw new InvalidOperationException("A window is already open; dispose its host first.");
        var display = DisplayProbe.Connect();
        try
        {
            RaylibLog.Install();
            // The font lookups ask other programs; they go on while the window opens.
            FontFinder.BeginSearch();
            return new DesktopHost(options, display);
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Steps and draws <paramref name="world"/> once per frame, with the real seconds each frame took,
    /// until the window is closed, the world asks to quit, the frame limit is reached or
    /// <paramref name="until"/> (asked after each step) says so; that frame is still drawn, and saved
    /// when a screenshot path was given. Returns the number of frames run. Keeps the world's screen
    /// equal to the viewport (and its safe area to the override, if any).
    /// </summary>
    public int Run(World world, Func<bool>? until = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(_disposed, this);
        ApplyScreen(world);
        var clock = Stopwatch.StartNew();
        var previous = 0.0;
        var frames = 0;
        while (!world.IsDisposed)
        {
            var last = Raylib.WindowShouldClose() || world.QuitRequested || (_options.FrameLimit > 0 && frames + 1 >= _options.FrameLimit);
            var screenshot = HandleKeys();
            BeforeFrame?.Invoke();
            if (RefreshViewport())
                ApplyScreen(world);

            var now = clock.Elapsed.TotalSeconds;
            var seconds = FrameSeconds?.Invoke() ?? (frames == 0 ? 1.0 / RefreshRate : now - previous);
            previous = now;
            world.Step(seconds);
            if (world.IsDisposed)
                break;
            if (until?.Invoke() == true)
                last = true;

            Raylib.BeginDrawing();
            _renderer.Draw(world, _viewport, _windowWidth, _windowHeight, (float)now);
            frames++;
            if (screenshot)
                ScreenCapture.Save(ScreenCapture.NextPath(ScreenshotFolder));
            if (last && _options.ScreenshotPath != null)
                ScreenCapture.Save(_options.ScreenshotPath);
            ScreenCapture.HoldLibraryCaptureKey();
            Raylib.EndDrawing();
            _renderer.Stats.AddFrame(seconds);
            if (last)
                break;
        }
        return frames;
    }

    /// <summary>Releases the drawing resources and the sound card, then closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // GPU resources go while the window's context still exists; unloading after it crashes.
        _renderer.Dispose();
        _audio.Dispose();
        _input.Dispose();
        if (_audioOpened)
            Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        _display.Dispose();
        _open = false;
    }

    /// <summary>
    /// Opens the window, multisampled as <see cref="DesktopHostOptions.Msaa"/> says. For <see cref="MsaaMode.Auto"/>
    /// the renderer is known only once a context exists: the window opens hidden without multisampling, and
    /// only for graphics hardware is it opened again with it; on a software renderer the first one is kept.
    /// </summary>
    private static void OpenWindow(DesktopHostOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa == MsaaMode.On)
            flags |= ConfigFlags.Msaa4xHint;
        if (options.Msaa == MsaaMode.Auto)
            flags |= ConfigFlags.HiddenWindow;
        InitWindow(options, flags);
        if (options.Msaa != MsaaMode.Auto)
            return;
        var renderer = GpuInfo.Renderer();
        if (renderer.Length == 0 || GpuInfo.IsSoftware(renderer))
            return;
        Raylib.CloseWindow();
        InitWindow(options, ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
    }

    private static void InitWindow(DesktopHostOptions options, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(options.Width, 90), Math.Max(options.Height, 160), options.Title);
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("the window could not be created");
    }

    private static (IAudioDevice Device, bool Opened) OpenAudio(bool wanted)
    {
        if (!wanted)
            return (new SilentAudioDevice(), false);
        AlsaMessages.Silence();
        RaylibLog.Quiet = true;
        Raylib.InitAudioDevice();
        RaylibLog.Quiet = false;
        if (Raylib.IsAudioDeviceReady())
            return (new RaylibAudioDevice(), true);
        Log.Info("No sound card could be opened; the game runs silent.");
        return (new SilentAudioDevice(), false);
    }

    /// <summary>Reads the window's size; true when the viewport changed.</summary>
    private bool RefreshViewport()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width == _windowWidth && height == _windowHeight && _viewport.Width > 0)
            return false;
        _windowWidth = width;
        _windowHeight = height;
        _viewport = Letterbox.Fit(width, height);
        _input.Viewport = _viewport;
        ChooseSceneResolution();
        return true;
    }

    /// <summary>
    /// Picks the scene's resolution for the viewport: reduced where it is large and the options ask for it,
    /// and then scaled up through the edge filter unless that is switched off; at full resolution the
    /// filter runs where the picture is not multisampled.
    /// </summary>
    private void ChooseSceneResolution()
    {
        var scale = SceneResolution.Scale(_viewport.Width, _viewport.Height, _options.ReducedScene);
        _renderer.SmoothEdges = scale < 1f ? _options.SmoothEdges ?? true : !Multisampled && (_options.SmoothEdges ?? !IsSoftwareRenderer);
        if (scale != _renderer.SceneScale)
        {
            Log.Info(scale < 1f
                ? $"The scene is drawn at {SceneResolution.Side(_viewport.Width, scale)} x {SceneResolution.Side(_viewport.Height, scale)} pixels and scaled up to {_viewport.Width} x {_viewport.Height}."
                : $"The scene is drawn at the full {_viewport.Width} x {_viewport.Height} pixels.");
        }
        _renderer.SceneScale = scale;
    }

    private void ApplyScreen(World world)
    {
        world.UI.TextMeasure = _renderer.TextMeasure;
        world.Screen.Resize(_viewport.Width, _viewport.Height);
        if (_options.SafeArea is { } area)
            world.Screen.SafeArea = ScaleSafeArea(area, _startViewport, _viewport);
    }

    /// <summary>The safe area given for the starting viewport, scaled to <paramref name="now"/> and kept inside it.</summary>
    internal static Rect ScaleSafeArea(Rect area, Letterbox start, Letterbox now)
    {
        var sx = (float)now.Width / Math.Max(start.Width, 1);
        var sy = (float)now.Height / Math.Max(start.Height, 1);
        var x = Math.Clamp(area.X * sx, 0f, now.Width);
        var y = Math.Clamp(area.Y * sy, 0f, now.Height);
        var width = Math.Clamp(area.Width * sx, 0f, now.Width - x);
        var height = Math.Clamp(area.Height * sy, 0f, now.Height - y);
        return new Rect(x, y, width, height);
    }

    /// <summary>
    /// Handles the host's keys; true when a screenshot was asked for. Every key is read from the key
    /// queue, which keeps each press: a key that goes down and up between two frames (a quick tap)
    /// never shows in the once-a-frame key state. F12's held state is also kept on to silence the
    /// library's own capture, so the queue is the only place its presses show.
    /// </summary>
    private bool HandleKeys()
    {
        var screenshot = false;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape:
                    Escape();
                    break;
                case KeyboardKey.F11:
                    Raylib.ToggleBorderlessWindowed();
                    break;
                case KeyboardKey.F3:
                    _renderer.ShowStats = !_renderer.ShowStats;
                    break;
                case KeyboardKey.F12:
                    screenshot = true;
                    break;
            }
        }
        return screenshot;
    }

    private void Escape()
    {
        if (EscapePressed is not { } escape)
            return;
        try
        {
            escape();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Escape handler");
        }
    }
}
