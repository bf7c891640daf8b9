using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;
using Raylib_cs;
using Color = Quorrel.Engine.Core.Color;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Draws one frame of a world into the game's viewport: the scene with its shadows, particles and
/// world-space canvases, then the screen-space interface. Owns every GPU resource of the backend
/// (fonts, shaders, meshes, textures) and releases them on <see cref="Dispose"/>, which must run
/// while the window is still open.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly UIShader _uiShader;
    private readonly LitShader _litShader;
    private readonly MaterialPrograms _programs;
    private readonly Textures _textures;
    private readonly SpriteTextures _sprites;
    private readonly MeshCache _meshes = new();
    private readonly SceneRenderer _scene;
    private readonly ShadowRenderer _shadows;
    private readonly UIRenderer _ui;
    private readonly DrawCallCounter _calls;
    private SceneTexture? _sceneTexture;

    public FrameRenderer()
    {
        _fonts = FontSet.Load();
        _uiShader = new UIShader();
        _calls = new DrawCallCounter(_uiShader.Shader);
        _litShader = new LitShader();
        _programs = new MaterialPrograms();
        _textures = new Textures();
        _sprites = new SpriteTextures();
        _scene = new SceneRenderer(_meshes);
        _shadows = new ShadowRenderer(_meshes);
        _ui = new UIRenderer(_fonts, _uiShader, _programs, _sprites, new TextCache(), _textures.White, _calls);
        TextMeasure = new FontTextMeasure(_fonts);
    }

    /// <summary>Measures texts in the fonts labels are drawn with.</summary>
    public ITextMeasure TextMeasure { get; }

    /// <summary>The figures the F3 overlay shows.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Whether the F3 overlay is drawn.</summary>
    public bool ShowStats { get; set; }

    /// <summary>
    /// Whether the scene goes through the edge-smoothing filter (<see cref="SceneTexture"/>) before the
    /// interface is drawn over it; for pictures that are not multisampled.
    /// </summary>
    public bool SmoothEdges { get; set; }

    /// <summary>Told where each stage of the frame begins (a measuring tool); none when null.</summary>
    public IFramePassListener? Passes { get; set; }

    /// <summary>The scene's texture against the viewport (at most 1, see <see cref="SceneResolution"/>); below 1 the scene is scaled up.</summary>
    public float SceneScale { get; set; } = 1f;

    /// <summary>Draws <paramref name="world"/> between the host's begin and end of the frame.</summary>
    /// <param name="viewport">The game's 9:16 area of the window.</param>
    /// <param name="windowWidth">Window width in pixels.</param>
    /// <param name="windowHeight">Window height in pixels.</param>
    /// <param name="time">Seconds since the host started, for animated shaders.</param>
    public void Draw(World world, Letterbox viewport, int windowWidth, int windowHeight, float time)
    {
        world.MakeCurrent();
        Mark(FramePass.Clear);
        var camera = Camera.Main;
        ClearWindow(viewport, windowWidth, windowHeight, camera?.Background ?? Color.Black);
        // The viewport in OpenGL's window coordinates, which start at the bottom-left.
        Rlgl.Viewport(viewport.X, windowHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);

        _ui.Collect(world);
        if (camera != null && (SmoothEdges || SceneScale < 1f))
        {
            _sceneTexture ??= new SceneTexture(_calls);
            var sceneHeight = SceneResolution.Side(viewport.Height, SceneScale);
            _sceneTexture.Begin(SceneResolution.Side(viewport.Width, SceneScale), sceneHeight, camera.Background);
            DrawScene(world, camera, sceneHeight);
            Mark(FramePass.SceneTexture);
            _sceneTexture.End(viewport, windowHeight, SmoothEdges);
        }
        else if (camera != null)
        {
            DrawScene(world, camera, viewport.Height);
        }
        if (camera != null)
        {
            Mark(FramePass.WorldInterface);
            DrawWorldSpaceInterface(world, camera, time);
        }

        Mark(FramePass.ScreenInterface);

        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, viewport.Width, viewport.Height, 0, -10, 10));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        _ui.DrawScreenSpace(world, viewport, windowHeight, time);

        Stats.UIItems = _ui.ItemCount;
        if (ShowStats)
        {
            Mark(FramePass.Stats);
            Stats.Draw(_fonts.Regular);
        }
        _calls.Flush();
        Stats.DrawCalls = _calls.TakeFrame();
        Passes?.EndFrame();

        // Back to the whole window, as the library expects between frames.
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, windowWidth, windowHeight, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    public void Dispose()
    {
        _calls.Dispose();
        _sceneTexture?.Dispose();
        _scene.Dispose();
        _sprites.Dispose();
        _textures.Dispose();
        _programs.Dispose();
        _litShader.Dispose();
        _uiShader.Dispose();
        _fonts.Dispose();
    }

    /// <summary>Tells the listener, if any, that <paramref name="pass"/> begins, once the driver has what came before.</summary>
    private void Mark(FramePass pass)
    {
        if (Passes == null)
            return;
        _calls.Flush();
        Passes.Begin(pass);
    }

    /// <summary>
    /// Clears the window: the bars black and the viewport to <paramref name="background"/>; each pixel is
    /// cleared once where the viewport fills the window.
    /// </summary>
    private void ClearWindow(Letterbox viewport, int windowWidth, int windowHeight, Color background)
    {
        var c = Colors.ToBytes(background);
        if (viewport.Width >= windowWidth && viewport.Height >= windowHeight)
        {
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
            return;
        }
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        _calls.Flush();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(viewport.X, windowHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        Rlgl.ClearColor(c.R, c.G, c.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Draws the 3D scene into a picture <paramref name="heightPixels"/> high.</summary>
    private void DrawScene(World world, Camera camera, int heightPixels)
    {
        SetCameraMatrices(camera);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        _scene.Prepare(world, camera.Transform.Position, heightPixels / (2f * float.Tan(camera.FieldOfView * (float.Pi / 360f))));
        var lighting = SceneLighting.From(world, camera);
        _litShader.SetFrame(lighting, camera.Transform.Position);
        Mark(FramePass.Opaque);
        // Opaque shapes replace what lies behind them: blending would read the picture for nothing.
        Rlgl.DisableColorBlend();
        _calls.AddMeshCalls(_scene.DrawOpaque(_litShader));
        Rlgl.EnableColorBlend();

        // Shadows and particles test depth but do not write it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Mark(FramePass.Shadows);
        _shadows.Draw(world, _textures.ShadowDisc, lighting.Direction, _calls);
        Mark(FramePass.Particles);
        var particles = ParticleRenderer.Draw(world, camera, _textures.Particle, _calls);
        _calls.Flush();
        Mark(FramePass.Transparent);
        _calls.AddMeshCalls(_scene.DrawTransparent(_litShader));
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Stats.Renderers = _scene.RendererCount;
        Stats.StaticRenderers = _scene.StaticCount;
        Stats.Vertices = _scene.VertexCount;
        Stats.Particles = particles;
        Stats.Shadows = _shadows.Count;
    }

    /// <summary>World-space canvases (health bars over characters) at the viewport's full resolution, over the scene, without depth.</summary>
    private void DrawWorldSpaceInterface(World world, Camera camera, float time)
    {
        SetCameraMatrices(camera);
        _ui.DrawWorldSpace(world, time);
        _calls.Flush();
    }

    // The engine's matrices are row-vector System.Numerics ones; the library's are their transpose.
    private static void SetCameraMatrices(Camera camera)
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
    }
}
