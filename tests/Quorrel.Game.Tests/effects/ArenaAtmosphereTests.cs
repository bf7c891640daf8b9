/*
 * Checks that ArenaAtmosphere puts its look on the scene's camera, sun and ambient light and later
 * restores what was there. The constructor builds a scene with known values and steps once, so
 * that look is in place before an arena exists. Arena adds an object with a frost look, which
 * takes effect at the next step, and destroying the object followed by a step brings the old
 * values back.
 */
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Game.Tests;

/// <summary>An arena lends the scene its sky, fog and light while it stands, and gives them back when it goes.</summary>
public sealed class ArenaAtmosphereTests : IDisposable
{
    private static readonly Color _sceneSky = new(0.9f, 0.8f, 0.6f);
    private static readonly Color _frostSky = new(0.86f, 0.91f, 0.95f);

    private readonly TestGame _game = new();
    private readonly Camera _camera;
    private readonly Light _sun;
    private readonly Light _sky;

    public ArenaAtmosphereTests()
    {
        var world = _game.World;
        _camera = new SceneObject(world, "Camera").AddComponent<Camera>();
        _camera.Background = _sceneSky;
        _sun = new SceneObject(world, "Sun").AddComponent<Light>();
        _sky = new SceneObject(world, "Sky Light").AddComponent<Light>();
        _sky.Kind = LightKind.Ambient;
        // Differs from the arena's 0.6, so a missing change or a missing restore would show.
        _sky.Intensity = 0.5f;
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The look is applied at the arena's first frame, so fields set after AddComponent still
    /// count. The caller has to step once before checking.
    /// </summary>
    private SceneObject Arena()
    {
        var arena = new SceneObject(_game.World, "Frost Arena");
        var look = arena.AddComponent<ArenaAtmosphere>();
        look.sky = _frostSky;
        look.fogStart = 24f;
        look.fogEnd = 95f;
        look.sunColor = new Color(0.8f, 0.9f, 1f);
        look.sunIntensity = 0.8f;
        look.ambientIntensity = 0.6f;
        return arena;
    }

    [Fact]
    public void The_scene_takes_the_arena_look_at_its_first_frame_and_gets_its_own_back_when_it_goes()
    {
        var arena = Arena();
        _game.Step();

        Assert.Equal(_frostSky, _camera.Background);
        Assert.Equal((24f, 95f), (_camera.FogStart, _camera.FogEnd));
        Assert.Equal((new Color(0.8f, 0.9f, 1f), 0.8f), (_sun.Color, _sun.Intensity));
        Assert.Equal(0.6f, _sky.Intensity);

        SceneObject.Destroy(arena);
        _game.Step();

        Assert.Equal(_sceneSky, _camera.Background);
        // The constructor sets neither the fog range nor the sun, so 35, 120, white and 1 are what
        // the camera and light had from the start.
        Assert.Equal((35f, 120f), (_camera.FogStart, _camera.FogEnd));
        Assert.Equal((Color.White, 1f), (_sun.Color, _sun.Intensity));
        Assert.Equal(0.5f, _sky.Intensity);
        _game.AssertNoErrors();
    }

    [Fact]
    public void A_rebuilt_arena_looks_the_same_and_leaves_the_scene_as_it_was()
    {
        var first = Arena();
        _game.Step();
        SceneObject.Destroy(first);
        // No step lies between the removal and this new arena. The scene's own look must be back
        // before the second arena remembers it, or the second would later restore the frost look
        // as if it were the scene's.
        var second = Arena();
        _game.Step();

        Assert.Equal(_frostSky, _camera.Background);

        SceneObject.Destroy(second);
        _game.Step();
        Assert.Equal(_sceneSky, _camera.Background);
        Assert.Equal(0.5f, _sky.Intensity);
    }

    [Fact]
    public void Without_a_camera_or_lights_the_arena_changes_nothing_and_fails_nothing()
    {
        // All three are removed before the arena has its first frame, so it finds nothing to
        // change.
        SceneObject.Destroy(_camera.SceneObject);
        SceneObject.Destroy(_sun.SceneObject);
        SceneObject.Destroy(_sky.SceneObject);
        var arena = Arena();
        _game.Step();
        // The way back must also cope with nothing having been remembered.
        SceneObject.Destroy(arena);
        _game.Step();
        _game.AssertNoErrors();
    }
}
