/*
 * Runs DesktopHost from end to end: a test opens a host with a frame limit, builds a World fed by
 * the host's input and audio, fills it with objects and lets host.Run draw until the limit or a
 * quit request. Drawing tests then read pixels from the saved screenshot through Picture, or the
 * stages noted by PassRecorder. Input tests send events through FakeInput from behaviours that run
 * inside the frames, and count what the host reports. The world is declared after the host, so it
 * is disposed first, while the host's devices still exist.
 */
using System.Numerics;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;
using Raylib_cs;
using Color = Quorrel.Engine.Core.Color;
using Image = Quorrel.Engine.UI.Image;
using Material = Quorrel.Engine.Rendering.Material;
using Shader = Quorrel.Engine.Rendering.Shader;

namespace Quorrel.Engine.Desktop.Tests;

/// <summary>
/// Opens real windows (one at a time: the window collection runs alone) and reads the screenshot
/// back. Where no display can be opened each test is reported skipped, with the reason.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so every test has an
    /// empty folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("window-tests").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void The_game_is_letterboxed_at_nine_by_sixteen_the_scene_keeps_x_to_the_right_and_masks_clip()
    {
        SkipWithoutDisplay();
        var shot = Path.Combine(_folder, "scene.png");
        using var host = DesktopHost.Open(new DesktopHostOptions { Width = 800, Height = 600, FrameLimit = 3, ScreenshotPath = shot, Sound = false, FramePacing = false });
        // 600 high at 9:16 is 337.5 wide, rounded to 338. The remaining 462 pixels make bars of
        // 231, the offset used for the pixels below.
        Assert.Equal(338, host.ViewportWidth);
        Assert.Equal(600, host.ViewportHeight);
        // The 100 x 100 screen is wrong on purpose: the run must replace it with the viewport's
        // size, which is asserted afterwards.
        using var world = new World(new WorldOptions { Input = host.Input, AudioDevice = host.Audio, ScreenWidth = 100, ScreenHeight = 100 });
        var camera = new SceneObject(world, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Background = new Color(1f, 0f, 1f);
        Box(world, new Vector3(2f, 0f, 0f), new Color(1f, 0.1f, 0.1f));
        Box(world, new Vector3(-2f, 0f, 0f), new Color(0.1f, 0.1f, 1f));
        // A mask in the viewport's top-left corner, 400 layout units wide (125 pixels), over a picture twice its size.
        var canvas = new SceneObject(world, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var mask = TopLeft(world, canvas, 400f);
        mask.AddComponent<Mask>().ShowGraphic = false;
        TopLeft(world, mask, 800f).AddComponent<Image>().Color = new Color(0f, 1f, 0f);
        // And a small one in the same corner, not clipped: the change of clipping sends the batch.
        TopLeft(world, canvas, 100f).AddComponent<Image>().Color = new Color(0f, 1f, 0f);

        // Run returns the number of frames drawn, here the whole limit.
        Assert.Equal(3, host.Run(world));

        // What the driver received for the last frame: both boxes in one batch, each picture in a batch of its own.
        Assert.Equal(3, host.DrawCalls);
        Assert.Equal(338, world.Screen.Width);
        Assert.Equal(600, world.Screen.Height);
        using var image = new Picture(shot);
        Assert.Equal((800, 600), (image.Width, image.Height));
        Assert.Equal((0, 0, 0), image.Rgb(100, 300));   // left bar
        Assert.Equal((0, 0, 0), image.Rgb(700, 300));   // right bar
        Assert.Equal((255, 0, 255), image.Rgb(240, 560)); // background inside the viewport
        // 60 pixels in lies beyond the small picture, about 31 pixels wide, and within the mask's
        // 125, so this green can only come from the masked picture.
        Assert.Equal((0, 255, 0), image.Rgb(231 + 60, 60)); // inside the mask
        // The masked picture is 250 pixels wide and would reach this point, and the one 200 pixels
        // down, if it were not clipped.
        Assert.Equal((255, 0, 255), image.Rgb(231 + 200, 60)); // the picture beyond the mask is cut
        Assert.Equal((255, 0, 255), image.Rgb(231 + 60, 200));
        // Seen from behind (-z) looking forward, +x lies to the right.
        var centreX = 231 + 169;
        // Only the strongest channel is compared, so shading on the boxes may alter the exact
        // colour.
        Assert.Equal(Channel.Red, image.Dominant(centreX + 57, 300));
        Assert.Equal(Channel.Blue, image.Dominant(centreX - 57, 300));
    }

    [SkippableFact]
    public void The_liquid_bar_shows_its_amount_direction_and_dissolve()
    {
        SkipWithoutDisplay();
        var shot = Path.Combine(_folder, "bars.png");
        using var host = DesktopHost.Open(new DesktopHostOptions { FrameLimit = 2, ScreenshotPath = shot, Sound = false, FramePacing = false, Msaa = MsaaMode.Auto });
        Assert.False(Raylib.IsWindowHidden()); // the window opened hidden to learn the renderer is shown
        using var world = new World(new WorldOptions { Input = host.Input, AudioDevice = host.Audio, ScreenWidth = host.ViewportWidth, ScreenHeight = host.ViewportHeight });
        var canvas = new SceneObject(world, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        // Five bars down the 1080 × 1920 layout; the window is 540 × 960, half of it.
        var right = Bar(world, canvas, 0, amount: 0.5f, rotation: 0f);
        var left = Bar(world, canvas, 1, amount: 0.5f, rotation: 180f);
        var up = Bar(world, canvas, 2, amount: 0.5f, rotation: 90f, square: true);
        var charged = Bar(world, canvas, 3, amount: 0f, rotation: 0f);
        // The amount is 0, yet the bar is expected to look full: with the transition on, the
        // dissolve setting decides what is shown.
        charged.SetFloat("_DissolveTransition", 1f);
        var dissolved = Bar(world, canvas, 4, amount: 0f, rotation: 0f);
        dissolved.SetFloat("_DissolveTransition", 1f);
        dissolved.SetFloat("_DissolveAmount", 1f);
        _ = (right, left, up);

        host.Run(world);

        using var image = new Picture(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Bar rows: centres at y = 100, 250, 400 (square: 400 ± 60), 550, 700 in window pixels; x from 70 to 470.
        Assert.Equal(Channel.Green, image.Dominant(170, 100));
        Assert.Equal(Channel.Blue, image.Dominant(370, 100));
        Assert.Equal(Channel.Blue, image.Dominant(170, 250));
        Assert.Equal(Channel.Green, image.Dominant(370, 250));
        Assert.Equal(Channel.Green, image.Dominant(270, 440)); // lower half of the square bar
        Assert.Equal(Channel.Blue, image.Dominant(270, 360));
        Assert.Equal(Channel.Green, image.Dominant(370, 550)); // phase one: shown full whatever the amount
        Assert.Equal(Channel.Blue, image.Dominant(170, 700));  // phase two done: all dissolved
        Assert.Equal(Channel.Blue, image.Dominant(370, 700));
    }

    [SkippableFact]
    public void Ground_in_layers_shows_each_layer_and_no_gap_once_the_lower_ones_are_cut()
    {
        SkipWithoutDisplay();
        var shot = Path.Combine(_folder, "ground.png");
        // The limit runs past the resting period, so the planes are static by the time the picture
        // is taken. Smoothing is off because a blended edge would be counted as a gap: red and
        // blue mixed half and half give about (115, 26, 115), which passes the magenta test below.
        using var host = DesktopHost.Open(new DesktopHostOptions { FrameLimit = RenderPlan.StillFramesBeforeStatic + 5, ScreenshotPath = shot, Sound = false, FramePacing = false, Msaa = MsaaMode.Off, SmoothEdges = false });
        using var world = new World(new WorldOptions { Input = host.Input, AudioDevice = host.Audio, ScreenWidth = host.ViewportWidth, ScreenHeight = host.ViewportHeight });
        var camera = new SceneObject(world, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0.3f, 30f, -12f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Directions.Right, 70f * float.Pi / 180f);
        // Magenta is in none of the layers, so it shows wherever the ground has a hole. This needs
        // the ground to fill the whole view.
        camera.Background = new Color(1f, 0f, 1f);
        // The farthest corner of the ground is about 153 units from the camera, so fog leaves the
        // colours alone.
        camera.FogStart = 500f;
        camera.FogEnd = 1000f;
        Plane(world, new Vector3(0f, 0f, 0f), new Vector3(200f, 1f, 200f), new Color(0.1f, 0.6f, 0.1f));
        // Strips 1.2 deep every 2.5 units, from z -9 to 8.5, leave 1.3 units of green between
        // them.
        for (var i = 0; i < 8; i++)
            Plane(world, new Vector3(0f, 0.005f, -9f + i * 2.5f), new Vector3(14f, 1f, 1.2f), new Color(0.1f, 0.1f, 0.8f));
        // Covers z -4.85 to 2.45 and so crosses the strips at -4, -1.5 and 1, which puts three
        // layers on top of each other.
        Plane(world, new Vector3(-2.3f, 0.01f, -1.2f), new Vector3(3.1f, 1f, 7.3f), new Color(0.8f, 0.1f, 0.1f));

        host.Run(world);

        using var image = new Picture(shot);
        var gaps = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Counts a pixel when red and blue both exceed green by more than 60. Each layer
                // has one strong channel only, so none of them qualifies.
                if (image.Rgb(x, y) is var (r, g, b) && r > g + 60 && b > g + 60)
                    gaps++;
            }
        }
        Assert.Equal(0, gaps);
        // The three points are bare ground beyond the strips' ends at x 7, the fourth strip clear
        // of the red plane, and the middle of the red plane.
        Assert.Equal(Channel.Green, Dominant(image, camera, new Vector3(8.5f, 0f, 12f)));
        Assert.Equal(Channel.Blue, Dominant(image, camera, new Vector3(4f, 0f, -9f + 2.5f * 3f)));
        Assert.Equal(Channel.Red, Dominant(image, camera, new Vector3(-2.3f, 0f, -1.2f)));
    }

    [SkippableFact]
    public void A_pass_listener_is_told_each_stage_of_every_frame_in_drawing_order()
    {
        SkipWithoutDisplay();
        using var host = DesktopHost.Open(new DesktopHostOptions { FrameLimit = 2, Sound = false, FramePacing = false, Msaa = MsaaMode.Off, SmoothEdges = true });
        var listener = new PassRecorder();
        // Set before the run, so that the first frame is recorded as well.
        host.PassListener = listener;
        using var world = new World(new WorldOptions { Input = host.Input, AudioDevice = host.Audio, ScreenWidth = host.ViewportWidth, ScreenHeight = host.ViewportHeight });
        var camera = new SceneObject(world, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        Box(world, Vector3.Zero, new Color(1f, 0.1f, 0.1f));
        var canvas = new SceneObject(world, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        TopLeft(world, canvas, 100f).AddComponent<Image>().Color = new Color(0f, 1f, 0f);

        Assert.Equal(2, host.Run(world));

        // Stages are expected even where this scene has nothing for them, such as particles, so a
        // listener can count on the same sequence in each frame.
        FramePass[] frame =
        [
            FramePass.Clear, FramePass.Opaque, FramePass.Shadows, FramePass.Particles, FramePass.Transparent,
            FramePass.SceneTexture, FramePass.WorldInterface, FramePass.ScreenInterface,
        ];
        Assert.Equal([.. frame, .. frame], listener.Passes);
        Assert.Equal(2, listener.Frames);
    }

    [SkippableFact]
    public void F12_saves_one_screenshot_into_the_screenshot_folder_and_none_elsewhere()
    {
        SkipWithoutDisplay();
        using var keyboard = FakeInput.Open(out var problem);
        // A display may be present while synthetic input is not. That is a reason to skip, not to
        // fail.
        Skip.If(keyboard == null, $"No key presses can be made: {problem}.");
        var shots = Path.Combine(_folder, "shots");
        // The library's captures are listed before and after the run and compared, so pictures
        // already in the working folder do no harm.
        var strays = LibraryCaptures();
        using var host = DesktopHost.Open(new DesktopHostOptions { FrameLimit = 2000, Sound = false, FramePacing = false, Msaa = MsaaMode.Off });
        host.ScreenshotFolder = shots;
        using var world = new World(new WorldOptions { Input = host.Input, AudioDevice = host.Audio, ScreenWidth = host.ViewportWidth, ScreenHeight = host.ViewportHeight });
        var position = Raylib.GetWindowPosition();
        // Puts the pointer over the middle of the window, which matters on a display that sends
        // keys to the window under the pointer.
        keyboard.MovePointer((int)position.X + Raylib.GetScreenWidth() / 2, (int)position.Y + Raylib.GetScreenHeight() / 2);
        var presser = new SceneObject(world, "Presser").AddComponent<F12Presser>();
        // The keyboard and folder must be set before the run, since OnFrame uses both.
        presser.Keyboard = keyboard;
        presser.Folder = shots;

        var frames = host.Run(world);

        // The frame limit serves as a timeout: reaching it means the presser never saw a file and
        // so never asked to quit.
        Assert.True(frames < 2000, "no screenshot appeared");
        // The key stays down until the file is seen, so exactly one name also proves that holding
        // it does not repeat the capture.
        Assert.Equal(["screenshot-0001.png"], Directory.GetFiles(shots).Select(Path.GetFileName));
        Assert.Equal(strays, LibraryCaptures());
    }

    [SkippableFact]
    public void Keys_tapped_between_two_frames_each_count_once()
    {
        SkipWithoutDisplay();
        using var keyboard = FakeInput.Open(out var problem);
        Skip.If(keyboard == null, $"No key presses can be made: {problem}.");
        using var host = DesktopHost.Open(new DesktopHostOptions { FrameLimit = 600, Sound = false, FramePacing = false, Msaa = MsaaMode.Off });
        using var world = new World(new WorldOptions { Input = host.Input, AudioDevice = host.Audio, ScreenWidth = host.ViewportWidth, ScreenHeight = host.ViewportHeight });
        var position = Raylib.GetWindowPosition();
        keyboard.MovePointer((int)position.X + Raylib.GetScreenWidth() / 2, (int)position.Y + Raylib.GetScreenHeight() / 2);
        var escapes = 0;
        // Called by the host for each press, so two taps must raise the count to two.
        host.EscapePressed = () => escapes++;
        var tapper = new SceneObject(world, "Tapper").AddComponent<EscapeTapper>();
        tapper.Keyboard = keyboard;

        host.Run(world);

        // Both taps are already over when the window reads its keys. Looking only at which keys
        // are down at that moment would count none.
        Assert.Equal(EscapeTapper.Taps, escapes);
    }

    [SkippableFact]
    public void Clicks_the_window_has_not_read_yet_count_once_where_they_were_made()
    {
        SkipWithoutDisplay();
        using var mouse = FakeInput.Open(out var problem);
        Skip.If(mouse == null, $"No clicks can be made: {problem}.");
        using var host = DesktopHost.Open(new DesktopHostOptions { Width = 360, Height = 640, FrameLimit = 600, Sound = false, FramePacing = false, Msaa = MsaaMode.Off });
        using var world = new World(new WorldOptions { Input = host.Input, AudioDevice = host.Audio, ScreenWidth = host.ViewportWidth, ScreenHeight = host.ViewportHeight });
        var clicker = new SceneObject(world, "Clicker").AddComponent<GapClicker>();
        clicker.Mouse = mouse;
        clicker.Window = Raylib.GetWindowPosition();
        // Parks the pointer away from both click points, so each click also needs a motion the
        // window has not read yet.
        mouse.MovePointer((int)clicker.Window.X + 100, (int)clicker.Window.Y + 100);
        // The clicker works from two places: this hook runs ahead of the frame's input sample, and
        // OnFrame runs after it.
        host.BeforeFrame = clicker.BeforeFrame;

        host.Run(world);

        // Worked out from the size the window really has, in case the display did not grant the
        // one asked for. At 360 x 640 there are no bars, so (250, 400) becomes (250, 240) and (80,
        // 550) becomes (80, 90), with y counted from the bottom.
        var viewport = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Both clicks must appear exactly once, as a press and release in the same frame,
        // including the one whose release was sent after the sample.
        Assert.Equal([(viewport.ToGame(GapClicker.Whole), true), (viewport.ToGame(GapClicker.Split), true)], clicker.Presses);
    }

    /// <summary>The pictures the window library's own capture leaves in the working folder.</summary>
    private static string[] LibraryCaptures() => Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png");

    /// <summary>The game's liquid bar shader, whose content files this project copies into its Resources/.</summary>
    private const string BarShader = "Shader Graphs/Bar";

    /// <summary>
    /// Has to run before DesktopHost.Open, so that a machine without a display reports a skip with
    /// the reason instead of a failure.
    /// </summary>
    private static void SkipWithoutDisplay()
    {
        var problem = DisplayProbe.FindProblem();
        Skip.If(problem != null, $"No window can be opened: {problem}.");
    }

    /// <summary>
    /// Makes a square pinned to its parent's top-left corner. Both anchors and the pivot are (0,
    /// 1), so the size delta is the size itself and position zero puts corner on corner.
    /// </summary>
    private static SceneObject TopLeft(World world, SceneObject parent, float size)
    {
        var obj = new SceneObject(world, "Rect", rect: true);
        obj.Transform.SetParent(parent.Transform, false);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(size);
        return obj;
    }

    /// <summary>
    /// Leaves the renderer's shape at its default, a box, and makes it a cube two units wide.
    /// </summary>
    private static void Box(World world, Vector3 position, Color color)
    {
        var renderer = new SceneObject(world, "Box").AddComponent<MeshRenderer>();
        renderer.Transform.Position = position;
        renderer.Size = new Vector3(2f);
        renderer.Color = color;
    }

    private static void Plane(World world, Vector3 position, Vector3 size, Color color)
    {
        var renderer = new SceneObject(world, "Plane").AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Plane;
        renderer.Transform.Position = position;
        renderer.Size = size;
        renderer.Color = color;
    }

    /// <summary>The strongest channel of the screenshot where <paramref name="point"/> is seen (the screen's y runs up).</summary>
    private static Channel Dominant(Picture image, Camera camera, Vector3 point)
    {
        // The screen point is in viewport pixels while the picture covers the window, so this
        // holds only where there are no bars, as at 540 x 960. There a screen y of 0 is row 959 of
        // the picture.
        var at = camera.WorldToScreenPoint(point);
        return image.Dominant((int)at.X, image.Height - 1 - (int)at.Y);
    }

    /// <summary>
    /// Adds one bar to the canvas and returns its material, so that a test can change further
    /// settings before the run and see them drawn.
    /// </summary>
    private static Material Bar(World world, SceneObject canvas, int row, float amount, float rotation, bool square = false)
    {
        var obj = new SceneObject(world, "Bar", rect: true);
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        // Measured down from the canvas's top edge in layout units: row 1 is at -500, which is
        // pixel 250 in a window of half the layout's size.
        rect.AnchoredPosition = new Vector2(0f, -200f - row * 300f);
        rect.SizeDelta = square ? new Vector2(240f, 240f) : new Vector2(800f, 120f);
        var material = new Material(Shader.Find(BarShader)!);
        material.SetFloat("_Amount", amount);
        material.SetFloat("_Rotation", rotation);
        material.SetFloat("_BorderNoiseScale", 3f);
        material.SetFloat("_InsideNoiseScale", 25f);
        // The size as a unit vector, about (0.989, 0.148) for 800 x 120, keeps the proportions
        // without the scale.
        material.SetVector("_Ratio", new Vector4(Vector2.Normalize(rect.SizeDelta), 0f, 0f));
        // Halved because two layout units make one pixel in the 540-pixel-wide window. A test with
        // another window size would need another divisor.
        material.SetVector("_PixelSize", new Vector4(rect.SizeDelta / 2f, 0f, 0f));
        material.SetColor("_Color", new Color(0f, 0.9f, 0.1f));
        material.SetColor("_BackgroundColor", new Color(0.05f, 0.1f, 0.9f));
        var image = obj.AddComponent<Image>();
        image.Material = material;
        return material;
    }

    private enum Channel
    {
        Red,
        Green,
        Blue,
    }

    /// <summary>Keeps the stages a frame renderer announces.</summary>
    private sealed class PassRecorder : IFramePassListener
    {
        /// <summary>
        /// Never cleared between frames, so two frames give the full sequence twice in a row.
        /// </summary>
        public List<FramePass> Passes { get; } = [];

        public int Frames { get; private set; }

        public void Begin(FramePass pass) => Passes.Add(pass);

        public void EndFrame() => Frames++;
    }

    /// <summary>A PNG read back through the window library's image loader.</summary>
    private sealed class Picture : IDisposable
    {
        private readonly Raylib_cs.Image _image;

        public Picture(string path)
        {
            // Checked first, so a run that saved nothing fails with the path rather than with odd
            // pixel values.
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            // The pixels are held in native memory, which the garbage collector does not free.
            // Each Picture therefore has to be disposed.
            _image = Raylib.LoadImage(path);
        }

        public int Width => _image.Width;

        public int Height => _image.Height;

        public (int R, int G, int B) Rgb(int x, int y)
        {
            var c = Raylib.GetImageColor(_image, x, y);
            return (c.R, c.G, c.B);
        }

        public Channel Dominant(int x, int y)
        {
            var (r, g, b) = Rgb(x, y);
            // Comparisons are strict and ties fall through: red equal to green is never Red, and a
            // grey or black pixel comes out as Blue.
            return r > g && r > b ? Channel.Red : g > b ? Channel.Green : Channel.Blue;
        }

        public void Dispose() => Raylib.UnloadImage(_image);
    }

    /// <summary>
    /// Presses F12 on the third frame and releases it once a screenshot has appeared (so the press
    /// and the release reach the window in different frames, as a person's do), then quits.
    /// </summary>
    private sealed class F12Presser : Behaviour
    {
        private const ulong F12 = 0xFFC9;
        /// <summary>
        /// Stays at -1 until a screenshot has been seen, then counts the frames since.
        /// </summary>
        private int _framesSinceShot = -1;

        public FakeInput Keyboard { get; set; } = null!;

        public string Folder { get; set; } = "";

        protected override void OnFrame()
        {
            // The equality makes this a single press, which then stays down until the file
            // appears.
            if (World.Time.FrameCount == 3)
                Keyboard.Key(F12, down: true);
            // The folder's existence is tested first because GetFiles throws on a missing folder,
            // and the host may not have created it yet.
            if (_framesSinceShot < 0 && Directory.Exists(Folder) && Directory.GetFiles(Folder).Length > 0)
            {
                Keyboard.Key(F12, down: false);
                _framesSinceShot = 0;
            }
            // Also runs in the frame that saw the file, so the count reaches 6 five frames later.
            // That leaves time for the release to be read and for an unwanted second file to show
            // up.
            if (_framesSinceShot >= 0 && ++_framesSinceShot > 5)
                World.RequestQuit();
        }
    }

    /// <summary>
    /// Clicks where the window has not yet read the pointer's motion: between the window's reading of
    /// its events and the frame's sample (a whole click, moved there first), then split with the press
    /// before that sample and the release after it. Records every frame the pointer shows a press in,
    /// and whether that frame also shows its release, then quits.
    /// </summary>
    private sealed class GapClicker : Behaviour
    {
        /// <summary>The whole click's place in the window (pixels from the top-left).</summary>
        public static readonly Vector2 Whole = new(250f, 400f);

        /// <summary>The split click's place in the window.</summary>
        public static readonly Vector2 Split = new(80f, 550f);

        /// <summary>
        /// Advanced in BeforeFrame only. OnFrame reads it later in the same frame, so both halves
        /// agree on the number.
        /// </summary>
        private int _frame;

        public FakeInput Mouse { get; set; } = null!;

        /// <summary>The window's top-left corner on the screen.</summary>
        public Vector2 Window { get; set; }

        public List<(Vector2 At, bool Released)> Presses { get; } = [];

        public void BeforeFrame()
        {
            _frame++;
            // Frame 5 makes the whole click and frame 15 the split one, far enough apart for the
            // first to be finished before the second begins.
            if (_frame == 5 || _frame == 15)
            {
                // Synthetic motion takes screen coordinates, so the window's corner is added to
                // the place inside it.
                var at = Window + (_frame == 5 ? Whole : Split);
                Mouse.MovePointer((int)at.X, (int)at.Y);
                Mouse.Button(1, down: true);
            }
            // Releasing at once puts the whole click before the sample. The split click is left
            // down here and released in OnFrame.
            if (_frame == 5)
                Mouse.Button(1, down: false);
        }

        protected override void OnFrame()
        {
            var pointer = World.Pointer;
            // Every frame with a press is recorded, so a click reported twice would add a third
            // entry and fail the test.
            if (pointer.Pressed)
                Presses.Add((pointer.Position, pointer.Released && !pointer.Held));
            // By now this frame's sample has been taken, so the release falls on the other side of
            // it from the press.
            if (_frame == 15)
                Mouse.Button(1, down: false);
            // Ten frames after the split click, enough for a late or repeated report to be
            // recorded.
            if (_frame == 25)
                World.RequestQuit();
        }
    }

    /// <summary>Taps Escape on a few frames, down and up inside the frame, so that each tap is over before the window reads its keys.</summary>
    private sealed class EscapeTapper : Behaviour
    {
        public const int Taps = 2;
        private const ulong Escape = 0xFF1B;

        public FakeInput Keyboard { get; set; } = null!;

        protected override void OnFrame()
        {
            // With two taps this holds at frames 3 and 7; the second condition stops it before
            // frame 11.
            if (World.Time.FrameCount % 4 == 3 && World.Time.FrameCount < 4 * Taps)
            {
                Keyboard.Key(Escape, down: true);
                Keyboard.Key(Escape, down: false);
            }
            // Frame 12 for two taps, five frames after the last one, so that its press can still
            // be reported before the run ends.
            if (World.Time.FrameCount == 4 * Taps + 4)
                World.RequestQuit();
        }
    }
}
