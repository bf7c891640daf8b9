using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Effects;
using Quorrel.Engine.Input;
using Quorrel.Engine.Navigation;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.Storage;
using Quorrel.Engine.Tweening;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Hosting;

/// <summary>
/// The one place that knows every engine folder: it gives each new world the engine's systems. Their
/// order is the order of their hooks in a frame: the pointer is sampled first; physics steps; the UI
/// takes presses and clicks; tweens, animators, particles and audio advance in that order; at the end
/// of the frame the render lists are compacted, an allowed scene switch happens and the settings are
/// written. When the world is disposed the assets are unloaded first and the settings store is closed last.
/// </summary>
internal static class EngineSystems
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries",
        Justification = "Core cannot name the systems that build on it; the engine assembly installs them before any world can be made.")]
    internal static void Install() => World.Compose = Compose;

    private static void Compose(World world, WorldOptions options)
    {
        var assets = world.Add(new AssetDatabase(options.ResourceRoot, options.ContentCacheFolder));
        assets.AddFileKind(".wav", typeof(AudioClip), AudioClip.FromWavFile);
        assets.AddFileKind(".png", typeof(Sprite), Sprite.FromPngFile);
        world.Add(new InputSystem(options.Input ?? new ScriptedInput(), new ScreenInfo(options.ScreenWidth, options.ScreenHeight)));
        world.Add(new PhysicsWorld(world));
        world.Add(new UISystem(world));
        world.Add(new TweenRunner(world));
        world.Add(new AnimatorSystem(world));
        world.Add(new ParticleRunner(world));
        world.Add(new AudioSystem(world, options.AudioDevice));
        world.Add(new TemplatePools(world));
        world.Add(new RenderRegistry(world));
        world.Add(new SceneRunner(world));
        world.Add(new NavigationRegistry());
        world.Add(new SettingsSystem(options.Settings ?? new MemoryStoredSettings()));
    }
}
