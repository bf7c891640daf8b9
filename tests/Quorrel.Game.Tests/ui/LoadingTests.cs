/*
 * Checks that SceneLoader fills its bar in game time and switches to the game scene once the bar
 * is full. The constructor writes a small scene whose probe leaves a trace entry when created,
 * then builds the loader with its image; the tests advance it through Frame and read the bar, the
 * active scene and the trace.
 */
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;


namespace Quorrel.Game.Tests;

public sealed class LoadingTests : IDisposable
{
    private readonly TestResources _resources = new();
    private readonly TestGame _game;
    private readonly Image _bar;
    private readonly SceneLoader _loader;

    public LoadingTests()
    {
        _resources.Json("Scenes/SampleScene", """
            { "$type": "Scene", "objects": [
              { "name": "GameRoot", "components": [ { "$type": "Quorrel.Game.Tests.TraceProbe", "label": "game scene" } ] } ] }
            """);
        // The scene file is written first, since the game gets its resource root here.
        _game = new TestGame(resourceRoot: _resources.Root);
        var world = _game.World;
        world.BeginBuild();
        var loading = new SceneObject(world, "LoadingBar", rect: true);
        _bar = loading.AddComponent<Image>();
        _bar.Filled = true;
        _loader = loading.AddComponent<SceneLoader>();
        // Set inside the build, so the loader has its image before it is created.
        Designer.Set(_loader, "targetFillImage", _bar);
        world.EndBuild();
    }

    public void Dispose()
    {
        // The game goes before the resource files it was started with.
        _game.Dispose();
        _resources.Dispose();
    }

    /// <summary>One frame of <paramref name="gameSeconds"/> of game time (real frames are capped, so the time scale stretches them).</summary>
    private void Frame(float gameSeconds)
    {
        _game.World.Time.TimeScale = gameSeconds / 0.05f;
        _game.Step(1, 0.05);
    }

    /// <summary>
    /// With 0.3 s frames the bar shows 0.3 and 0.6; the third frame reaches 0.9, which counts as
    /// loaded, so it jumps to 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(0.3f, new[] { 0.3f, 0.6f, 1f })]
    [InlineData(1f, new[] { 1f })]
    public void The_bar_follows_the_load_by_one_bar_per_second_and_fills_when_it_reaches_0_9(float frame, float[] expected)
    {
        Assert.Equal(0f, _bar.FillAmount);
        Assert.Null(_game.World.Scenes.ActiveScene);

        var shown = new List<float>();
        // The loader goes away with the scene change, which ends the loop; the limit of 10 keeps a
        // stuck load from looping forever.
        while (_loader.IsAlive() && shown.Count < 10)
        {
            Frame(frame);
            shown.Add(_bar.FillAmount);
        }

        Assert.Equal(expected.Length, shown.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], shown[i], 5);
        Assert.Equal("SampleScene", _game.World.Scenes.ActiveScene);
        Assert.Contains("create game scene", _game.Trace);
        _game.AssertNoErrors();
    }

    [Fact]
    public void While_time_stands_still_the_bar_stops_and_the_game_scene_waits()
    {
        Frame(0.25f);
        Assert.Equal(0.25f, _bar.FillAmount, 5);

        // Twenty frames are a full real second, enough to finish the load if the bar ran on real
        // time.
        for (var i = 0; i < 20; i++)
            Frame(0f);
        Assert.Equal(0.25f, _bar.FillAmount, 5);
        Assert.True(_loader.IsAlive());
        Assert.Null(_game.World.Scenes.ActiveScene);

        Frame(0.25f);
        Assert.Equal(0.5f, _bar.FillAmount, 5);
        _game.AssertNoErrors();
    }
}
