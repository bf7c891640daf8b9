/*
 * Checks that a shader described by a JSON asset and two GLSL files can be found by name, and that
 * a bad asset gives one logged error and no shader. Each test writes its files through a
 * ContentFixture, calls Shader.Find, and then reads the errors captured by the fixture's test
 * world. The files must all be written before the first Find.
 */
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Tests;

public sealed class ShaderAssetTests
{
    /// <summary>
    /// The stages are compared as plain text, line ends included.
    /// </summary>
    private const string Vertex = "#version 330\nvoid main() { gl_Position = vec4(0.0); }\n";
    private const string Fragment = "#version 330\nuniform float _Amount;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(_Amount); }\n";

    [Fact]
    public void A_shader_asset_is_found_by_its_name_with_its_two_stages_and_its_properties()
    {
        // Shader look-up is static, so a fresh name keeps a shader from another test from being
        // found here.
        var name = $"Test/{Guid.NewGuid():N}";
        using var content = new ContentFixture(("Shaders/Glow.json", $$"""
            { '$type': 'ShaderAsset', 'ShaderName': '{{name}}', 'Vertex': 'Glow.vert.glsl', 'Fragment': 'Glow.frag.glsl',
              'Properties': [ { 'Name': '_Amount', 'Kind': 'Float' }, { 'Name': '_Tint', 'Kind': 'Color' } ] }
            """));
        content.Write("Shaders/Glow.vert.glsl", Vertex);
        content.Write("Shaders/Glow.frag.glsl", Fragment);

        var shader = Shader.Find(name);

        Assert.NotNull(shader);
        Assert.Equal(name, shader.Name);
        Assert.Equal(Vertex, shader.Source!.Vertex);
        Assert.Equal(Fragment, shader.Source.Fragment);
        Assert.Equal([new ShaderProperty("_Amount", MaterialPropertyKind.Float), new ShaderProperty("_Tint", MaterialPropertyKind.Color)], shader.Source.Properties);
        Assert.Same(shader, new Material { ShaderName = name }.Shader);
        Assert.Empty(content.Test.Capture.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row gives the asset's members apart from type and name, with the start of the message
    /// they must cause. Both good stage files are written each time, so the row's own mistake is
    /// the sole cause of failure.
    /// </summary>
    [Theory]
    [InlineData("'Vertex': 'Glow.vert.glsl', 'Fragment': 'Missing.glsl'", "Fragment 'Missing.glsl' cannot be read")]
    [InlineData("'Vertex': '../Glow.vert.glsl', 'Fragment': 'Glow.frag.glsl'", "Vertex '../Glow.vert.glsl' is not the name of a file beside the asset")]
    [InlineData("'Fragment': 'Glow.frag.glsl'", "Vertex '' is not the name of a file beside the asset")]
    [InlineData("'Vertex': 'Glow.vert.glsl', 'Fragment': 'Glow.frag.glsl', 'Properties': [ { 'Kind': 'Float' } ]", "a property has no name")]
    public void A_shader_asset_that_cannot_be_used_is_an_error_naming_its_file_and_no_shader(string members, string problem)
    {
        var name = $"Test/{Guid.NewGuid():N}";
        using var content = new ContentFixture(("Shaders/Glow.json", $"{{ '$type': 'ShaderAsset', 'ShaderName': '{name}', {members} }}"));
        content.Write("Shaders/Glow.vert.glsl", Vertex);
        content.Write("Shaders/Glow.frag.glsl", Fragment);

        Assert.Null(Shader.Find(name));
        // Single also fails on a second message, so one bad asset must be reported just once.
        var error = Assert.Single(content.Test.Capture.Messages(LogLevel.Error));
        // The asset is named by its path without the extension. Only the start is compared, so
        // further detail may follow the problem.
        Assert.StartsWith($"[Shader] Shaders/Glow: {problem}", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Content_cannot_take_the_name_of_a_built_in_shader()
    {
        using var content = new ContentFixture(("Shaders/Ui.json", "{ '$type': 'ShaderAsset', 'ShaderName': 'UI', 'Vertex': 'v.glsl', 'Fragment': 'f.glsl' }"));
        content.Write("Shaders/v.glsl", Vertex);
        content.Write("Shaders/f.glsl", Fragment);

        // The engine's own shaders cannot answer this name, so the look-up has to turn to the
        // content before UI is asked for.
        Assert.Null(Shader.Find($"Test/{Guid.NewGuid():N}"));

        // A built-in shader has no Source, so null here shows that the asset did not replace it.
        Assert.Null(Shader.Find(Shader.UI)!.Source);
        Assert.Equal(["[Shader] Shaders/Ui: 'UI' is the name of a shader the engine already has."], content.Test.Capture.Messages(LogLevel.Error));
    }
}
