namespace Quorrel.Engine.Desktop;

/// <summary>The stages of a drawn frame, in the order <see cref="FrameRenderer"/> draws them.</summary>
internal enum FramePass
{
    /// <summary>The window's and the viewport's clears.</summary>
    Clear,

    /// <summary>Opaque meshes, with depth.</summary>
    Opaque,

    /// <summary>The shadow discs on the ground.</summary>
    Shadows,

    Particles,

    /// <summary>See-through meshes, farthest first.</summary>
    Transparent,

    /// <summary>The scene's texture drawn into the viewport (edge filter, scaling), where the scene has one.</summary>
    SceneTexture,

    /// <summary>Canvases in the world (bars over characters).</summary>
    WorldInterface,

    /// <summary>Canvases over the screen.</summary>
    ScreenInterface,

    /// <summary>The frame statistics overlay.</summary>
    Stats,
}

/// <summary>
/// Told where each stage of a frame begins and where the frame ends; the driver has received everything
/// drawn before each call, so a tool can measure the stages apart.
/// </summary>
internal interface IFramePassListener
{
    void Begin(FramePass pass);

    void EndFrame();
}
