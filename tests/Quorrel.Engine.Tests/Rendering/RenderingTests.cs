/*
 * Checks the data a renderer draws from: shaders looked up by name, materials with their
 * properties, and the world's lists of mesh renderers and lights. Shaders are found through static
 * calls and are not tied to a TestWorld, so tests that need an unknown name make a fresh one. The
 * list tests do use a world, and they change objects and then read the lists again to see that
 * these follow.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Tests;

public class RenderingTests
{
    [Theory]
    [InlineData("Lit")]
    [InlineData("Unlit")]
    [InlineData("UI")]
    public void The_engines_shaders_are_registered_by_name(string name)
    {
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal(name, shader.Name);
        Assert.Null(shader.Source); // every backend draws the built-ins in its own way
        // Registering a taken name returns the shader already there and does not replace it.
        Assert.Same(shader, Shader.Register(name));
    }

    [Fact]
    public void An_unknown_shader_is_null_until_registered()
    {
        // A new Guid keeps the name free of whatever other tests have registered in this process.
        var name = $"Test/{Guid.NewGuid():N}";
        Assert.Null(Shader.Find(name));
        var shader = Shader.Register(name);
        Assert.Same(shader, Shader.Find(name));
        Assert.Same(shader, new Material { ShaderName = name }.Shader);
    }

    [Fact]
    public void Material_properties_keep_what_was_set_and_read_zero_when_unset()
    {
        var material = new Material(Shader.Register("Test/Bar"));

        material.SetFloat("_Amount", 0.75f);
        material.SetVector("_PixelSize", new Vector4(300f, 40f, 0f, 0f));
        material.SetColor("_Color", new Color(1f, 0.5f, 0.25f, 0.5f));
        // Sets the same name a second time: the value is replaced in its place, so _Amount stays
        // at index 0 and the count below is 3, not 4.
        material.SetFloat("_Amount", 0.5f);

        Assert.Equal(0.5f, material.GetFloat("_Amount"));
        Assert.Equal(new Vector4(300f, 40f, 0f, 0f), material.GetVector("_PixelSize"));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), material.GetColor("_Color"));
        Assert.Equal(0f, material.GetFloat("_Missing"));
        Assert.Equal(Color.Clear, material.GetColor("_Missing"));
        Assert.False(material.HasProperty("_Missing"));
        // The reads of _Missing above must not have added a property either.
        Assert.Equal(3, material.PropertyCount);
        // A float is kept in the X part of a vector, with the rest zero.
        Assert.Equal(new MaterialProperty("_Amount", MaterialPropertyKind.Float, new Vector4(0.5f, 0f, 0f, 0f)), material.GetProperty(0));
        Assert.Equal("Test/Bar", material.Shader!.Name);
    }

    [Fact]
    public void A_designers_material_starts_from_its_values_and_a_copy_goes_its_own_way()
    {
        var designed = new Material
        {
            Name = "Liquid",
            ShaderName = "Test/Bar",
            Floats = [new MaterialFloat { Name = "_Rotation", Value = 90f }],
            Vectors = [new MaterialVector { Name = "_Ratio", Value = new Vector4(1f, 1f, 0f, 0f) }],
            Colors = [new MaterialColor { Name = "_Color", Value = Color.FromHex("#FF000080") }],
        };

        Assert.Equal(90f, designed.GetFloat("_Rotation"));
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), designed.GetVector("_Ratio"));
        Assert.Equal(Color.FromHex("#FF000080"), designed.GetColor("_Color"));

        // The copy takes over the values but must not share their storage, or setting 180 here
        // would change the designed 90 as well. The shader itself is shared.
        var copy = new Material(designed);
        copy.SetFloat("_Rotation", 180f);
        Assert.Equal(90f, designed.GetFloat("_Rotation"));
        Assert.Equal(180f, copy.GetFloat("_Rotation"));
        Assert.Same(designed.Shader, copy.Shader);
    }

    [Fact]
    public void The_render_lists_hold_enabled_renderers_and_lights_on_active_objects()
    {
        using var t = new TestWorld();
        // These objects name no world, so they must land in the current one, which is the world
        // that t has just made.
        var body = new SceneObject("Body").AddComponent<MeshRenderer>();
        var head = new SceneObject("Head").AddComponent<MeshRenderer>();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // A pitch of 90 degrees turns the light's forward axis from +z to straight down, hence a
        // direction with y = -1.
        sun.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var rendering = t.World.Rendering;

        Assert.Equal([body, head], rendering.MeshRenderers);
        Assert.Same(sun, Assert.Single(rendering.Lights));
        Assert.Equal(-1f, sun.Direction.Y, 4);

        body.Enabled = false;
        Assert.Same(head, Assert.Single(rendering.MeshRenderers));
        // Disabling the component and deactivating its object are separate ways out of the list,
        // so each is tried on its own renderer.
        head.SceneObject.SetActive(false);
        Assert.Empty(rendering.MeshRenderers);
        body.Enabled = true;
        head.SceneObject.SetActive(true);
        Assert.Equal([body, head], rendering.MeshRenderers);

        SceneObject.DestroyNow(sun.SceneObject);
        Assert.Empty(rendering.Lights);
    }

    [Fact]
    public void Renderers_that_come_and_go_leave_no_slots_behind_when_nothing_draws()
    {
        using var t = new TestWorld();
        for (var i = 0; i < 50; i++)
        {
            // Destroy is deferred, so the step that follows is needed to carry it out. Each pass
            // thus takes one renderer through its whole life.
            SceneObject.Destroy(new SceneObject("Arrow").AddComponent<MeshRenderer>().SceneObject);
            t.Step();
        }

        Assert.Empty(t.World.Rendering.MeshRenderers);
        // Fifty renderers have come and gone by now, so slots that were not given back would show
        // up in this count.
        Assert.Equal(0, t.World.Rendering.RendererRegistry.SlotCount);
    }
}
