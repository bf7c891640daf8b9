/*
 * Checks how scenes written as JSON replace one another in a running world: Scenes.Load switches
 * within the call, while Scenes.LoadAsync returns a handle and switches during a later world step.
 * Each test first builds a ContentFixture, whose world becomes the current one on the thread, and
 * then acts through the static Scenes class. Results are read from the world's root objects, the
 * handle and the log lines that ContentProbe writes when objects are created or destroyed.
 */
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public sealed class ContentSceneTests
{
    /// <summary>
    /// The two scenes share no root names, so the list of roots tells which one is loaded. Brain's
    /// peer points at Level/Player, which is listed after it, so it can bind only once the later
    /// root exists.
    /// </summary>
    private static ContentFixture TwoScenes() => new(
        ("Scenes/Loading.json", """
            { '$type': 'Scene', 'objects': [
                { 'name': 'Loader', 'components': [ { '$type': 'ContentProbe' } ] },
                { 'name': 'Backdrop', 'children': [ { 'name': 'Bar', 'components': [ { '$type': 'ContentProbe' } ] } ] } ] }
            """),
        ("Scenes/SampleScene.json", """
            { '$type': 'Scene', 'objects': [
                { 'name': 'Brain', 'components': [ { '$type': 'ContentProbe', 'peer': { '$ref': 'Level/Player' } } ] },
                { 'name': 'Level', 'children': [ { 'name': 'Player', 'components': [ { '$type': 'ContentHealth' } ] } ] } ] }
            """));

    [Fact]
    public void A_held_load_reports_0_9_at_once_and_waits_until_activation_is_allowed()
    {
        using var content = TwoScenes();
        Scenes.Load("Loading");
        var loader = content.World.Roots[0];

        var handle = Scenes.LoadAsync("SampleScene");
        // Activation has to be held back before the next step, because an allowed load switches in
        // that step.
        handle.AllowActivation = false;
        Assert.Equal(0.9f, handle.Progress);
        content.Test.Step(frames: 3);

        Assert.Equal(0.9f, handle.Progress);
        Assert.False(handle.IsDone);
        Assert.True(loader.IsAlive());
        Assert.Equal(["Loader", "Backdrop"], content.World.Roots.Select(r => r.Name));
        Assert.Equal("Loading", content.World.Scenes.ActiveScene);

        // The journal already holds the create lines of the Loading scene, so only lines added
        // after this count are compared.
        var before = content.Journal.Count;
        handle.AllowActivation = true;
        content.Test.Step();

        Assert.True(handle.IsDone);
        Assert.Equal(1f, handle.Progress);
        Assert.False(loader.IsAlive());
        Assert.Equal(["Brain", "Level"], content.World.Roots.Select(r => r.Name));
        Assert.Equal("SampleScene", content.World.Scenes.ActiveScene);
        // The old scene is gone, with its destruction callbacks, before the new one is created.
        Assert.Equal(["destroy Loader", "destroy Bar", "create Brain objects=1 peer=set"], content.Journal.Skip(before));
    }

    [Fact]
    public void An_allowed_load_switches_at_the_end_of_the_frame_and_load_switches_now()
    {
        using var content = TwoScenes();
        // Made without any scene file, yet it is a top object of the current world.
        var stray = new SceneObject("Made in code");

        var handle = Scenes.LoadAsync("Loading");
        Assert.Equal(0.9f, handle.Progress);
        // The request alone removes nothing; the switch waits for the step below.
        Assert.True(stray.IsAlive());
        content.Test.Step();

        Assert.True(handle.IsDone);
        Assert.False(stray.IsAlive()); // every top object goes, not only those of a scene
        Assert.Equal(["Loader", "Backdrop"], content.World.Roots.Select(r => r.Name));

        Scenes.Load("SampleScene");

        // No step was run since Load, so the new roots are already in place when it returns.
        Assert.Equal(["Brain", "Level"], content.World.Roots.Select(r => r.Name));
        var brain = content.World.Roots[0].GetComponent<ContentProbe>()!;
        // The reference crosses from one root object into the tree of another.
        Assert.Same(content.World.Roots[1].Transform.Find("Player")!.SceneObject.GetComponent<ContentHealth>(), brain.peer);
    }

    [Fact]
    public void A_missing_or_broken_scene_fails_at_once_and_leaves_the_current_scene()
    {
        using var content = TwoScenes();
        // This file parses, but no object is called Nobody, so the reference cannot bind.
        content.Write("Scenes/Broken.json", "{ '$type': 'Scene', 'objects': [ { 'components': [ { '$type': 'ContentProbe', 'peer': { '$ref': 'Nobody' } } ] } ] }");
        Scenes.Load("Loading");

        // LoadAsync throws from the call itself here, so there is no handle to inspect.
        var missing = Assert.Throws<ContentException>(() => Scenes.LoadAsync("Nowhere"));
        var broken = Assert.Throws<ContentException>(() => Scenes.Load("Broken"));

        Assert.Equal("Scenes/Nowhere.json", missing.File);
        Assert.Equal(("Scenes/Broken.json", "$.objects[0].components[0].peer"), (broken.File, broken.JsonPath));
        Assert.Equal(["Loader", "Backdrop"], content.World.Roots.Select(r => r.Name));
        // The path leads back to the existing Loading.json, so it is refused for its '..' and not
        // for a missing file.
        Assert.Throws<ContentException>(() => Scenes.Load("../Scenes/Loading"));
    }

    [Fact]
    public void Broken_content_met_while_the_game_runs_is_logged_as_its_lines_without_a_stack_trace()
    {
        using var content = TwoScenes();
        content.Write("Scenes/Broken.json", "{ '$type': 'Scene', 'objects': [ { 'components': [ { '$type': 'ContentBroken' } ] } ] }");

        // The call succeeds because the failing constructor of ContentBroken runs only at the
        // switch; the error then lands in the handle and the log.
        var handle = Scenes.LoadAsync("Broken");
        content.Test.Step();

        Assert.IsType<ContentException>(handle.Error);
        var error = Assert.Single(content.Test.Capture.Messages(LogLevel.Error));
        // Column 52 is the opening brace of the component, counted from 1; swapping single for
        // double quotes in the fixture does not shift columns.
        Assert.Equal("Switching to scene 'Broken': Scenes/Broken.json: $.objects[0].components[0]: creating ContentBroken failed: no parts (line 1, column 52)", error);
    }
}
