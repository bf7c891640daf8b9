/*
 * Checks how a LiquidBar moves its fill level, plays its dissolve transition and writes shader
 * values, and how LiquidBarExemple passes one value to several bars. Bar builds a canvas with one
 * bar inside a world build, so the designer callback sets fields before the bar is created. Frame
 * then advances game time by a chosen amount, and the tests read the results from the bar and its
 * material. Creation tests need no frame, because the material is already set up when Bar returns.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

public sealed class LiquidBarTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row gets its own
    /// game and world, and Dispose ends it.
    /// </summary>
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>A bar of 400 × 100 on a canvas, set up by <paramref name="designer"/> before its creation.</summary>
    private LiquidBar Bar(Action<LiquidBar>? designer = null, Material? shared = null)
    {
        var world = _game.World;
        world.BeginBuild();
        var canvas = new SceneObject(world, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject(world, "Bar", rect: true);
        obj.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        obj.RectTransform!.SizeDelta = new Vector2(400f, 100f);
        // Without a shared material each call makes a new one, so bars built by separate calls
        // don't write into each other's shader values.
        obj.AddComponent<Image>().Material = shared ?? new Material(Shader.Find(LiquidBar.ShaderName)!);
        var bar = obj.AddComponent<LiquidBar>();
        // Runs after the size and material are set and before EndBuild, so the callback can
        // override both and the bar still sees its values at creation.
        designer?.Invoke(bar);
        world.EndBuild();
        return bar;
    }

    /// <summary>One frame of <paramref name="gameSeconds"/> of game time.</summary>
    private void Frame(float gameSeconds = 0.25f)
    {
        // The step is 0.05 real seconds, so the scale stretches it: 0.25 / 0.05 gives a scale of
        // 5, and one step then counts as 0.25 game seconds.
        _game.World.Time.TimeScale = gameSeconds / 0.05f;
        _game.Step(1, 0.05);
    }

    [Fact]
    public void A_full_bar_dissolves_full_for_a_second_then_empty_for_a_second_and_then_follows_its_target_again()
    {
        var bar = Bar(b =>
        {
            b.automaticTransitionEffect = true;
            b.currentFillAmount = 1f;
            b.targetFillAmount = 1f;
        });
        var m = bar.material!;

        // Each tuple is taken after its frame, so the first entry already holds the first quarter
        // second of the transition.
        var seen = new List<(float Transition, float Dissolve, float Current, float Target)>();
        for (var i = 0; i < 9; i++)
        {
            Frame();
            seen.Add((m.GetFloat("_DissolveTransition"), m.GetFloat("_DissolveAmount"), bar.currentFillAmount, bar.targetFillAmount));
        }

        // Four quarter-second frames raise the transition to 1 while the bar stays full. The fifth
        // sets level and target to 0 and starts the dissolve, which takes four more frames; the
        // ninth clears both shader values. Quarters are exact in binary floating point, so no
        // tolerance is needed.
        Assert.Equal(
            [
                (0.25f, 0f, 1f, 1f), (0.5f, 0f, 1f, 1f), (0.75f, 0f, 1f, 1f), (1f, 0f, 1f, 1f),
                (1f, 0.25f, 0f, 0f), (1f, 0.5f, 0f, 0f), (1f, 0.75f, 0f, 0f), (1f, 1f, 0f, 0f),
                (0f, 0f, 0f, 0f),
            ],
            seen);

        // Proves the bar is usable again after the transition: 0.25 s × smoothness 2 covers half
        // of the distance from 0 to 0.5, giving 0.25, and the transition stays at 0.
        bar.targetFillAmount = 0.5f;
        bar.smoothness = 2f;
        Frame();
        Assert.Equal(0.25f, bar.currentFillAmount);
        Assert.Equal(0.25f, m.GetFloat("_Amount"));
        Assert.Equal(0f, m.GetFloat("_DissolveTransition"));
        _game.AssertNoErrors();
    }

    [Fact]
    public void A_target_below_0_99_never_starts_the_transition()
    {
        var bar = Bar(b =>
        {
            b.automaticTransitionEffect = true;
            b.targetFillAmount = 0.98f;
            b.smoothness = 8f;
        });

        // Twenty frames are five game seconds, far more than the one-second transition would need
        // to show. With smoothness 8 the first frame already covers the whole distance, so the bar
        // rests at 0.98 throughout.
        for (var i = 0; i < 20; i++)
            Frame();

        Assert.Equal(0.98f, bar.currentFillAmount, 5);
        Assert.Equal(0f, bar.material!.GetFloat("_DissolveTransition"));
    }

    /// <summary>
    /// Each 0.25 s frame covers 0.25 × smoothness of the remaining distance. Smoothness 1 gives 0.2
    /// + 0.6 × 0.25 = 0.35, and after six frames 0.8 − 0.6 × 0.75⁶ ≈ 0.69321. Smoothness 10 would
    /// cover 2.5 times the distance, but the share is capped at 1, so the level stops at 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0.2f)]
    [InlineData(1f, 0.35f, 0.69321f)]
    [InlineData(4f, 0.8f, 0.8f)]
    [InlineData(10f, 0.8f, 0.8f)]
    public void The_level_covers_frame_time_times_smoothness_of_the_distance_at_most_all_of_it(float smoothness, float expected, float afterSix)
    {
        var bar = Bar(b =>
        {
            b.currentFillAmount = 0.2f;
            b.targetFillAmount = 0.8f;
            b.smoothness = smoothness;
        });

        Frame();

        Assert.Equal(expected, bar.currentFillAmount, 5);
        Assert.Equal(expected, bar.material!.GetFloat("_Amount"), 5);
        // The expected value is the same in every row, so this movement doesn't depend on
        // smoothness, even at 0 where the level stands still.
        Assert.Equal(6f, bar.material.GetFloat("_MovingAmount"), 5);
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(afterSix, bar.currentFillAmount, 4);
    }

    [Theory]
    [InlineData(LiquidBar.Rotation.Right, false, 400f, 100f, 0f)]
    [InlineData(LiquidBar.Rotation.Left, false, 400f, 100f, 180f)]
    [InlineData(LiquidBar.Rotation.Up, true, 400f, 100f, 90f)]
    [InlineData(LiquidBar.Rotation.Down, false, 0f, 0f, 270f)]
    public void A_bar_with_its_own_material_sends_its_shape_and_colours_at_creation(
        LiquidBar.Rotation rotation, bool spherize, float width, float height, float angle)
    {
        var shared = new Material(Shader.Find(LiquidBar.ShaderName)!);
        var bar = Bar(b =>
        {
            b.instanciatedMaterial = true;
            b.rotation = rotation;
            b.spherize = spherize;
            b.resolution = 2f;
            b.barColor = new Color(1f, 0.5f, 0f);
            // Replaces the 400 × 100 set by Bar; the 0 × 0 row needs this to reach the case of a
            // rectangle without length.
            b.SceneObject.RectTransform!.SizeDelta = new Vector2(width, height);
        }, shared);

        var m = bar.material!;
        // With instanciatedMaterial set the bar works on a material of its own, and the image must
        // draw with that same one or the values sent would not show.
        Assert.NotSame(shared, m);
        Assert.Same(m, bar.GetComponent<Image>()!.Material);
        Assert.Equal(LiquidBar.ShaderName, m.ShaderName);
        Assert.Equal(angle, m.GetFloat("_Rotation"));
        Assert.Equal(new Vector4(width * 2f, height * 2f, 0f, 0f), m.GetVector("_PixelSize"));
        var length = new Vector2(width, height).Length();
        // Unless spherized, the ratio is the size divided by its diagonal: 400 × 100 has length
        // 412.31, giving about (0.970, 0.243). A zero size must give a zero ratio instead of a
        // division by zero.
        var ratio = spherize ? Vector2.One : length > 0f ? new Vector2(width, height) / length : Vector2.Zero;
        var sent = m.GetVector("_Ratio");
        Assert.Equal(ratio.X, sent.X, 5);
        Assert.Equal(ratio.Y, sent.Y, 5);
        Assert.Equal((0f, 0f), (sent.Z, sent.W));
        Assert.Equal(new Color(1f, 0.5f, 0f), m.GetColor("_Color"));
        Assert.Equal(spherize ? 1f : 0f, m.GetFloat("_Spherize"));
        // The callback leaves these five settings alone, so the numbers are the component's
        // defaults.
        Assert.Equal(
            [3f, 25f, 0.25f, 0.1f, 50f],
            new[] { "_BorderNoiseScale", "_InsideNoiseScale", "_InsideNoiseIntensity", "_BorderDistortionAmount", "_InsideNoiseRoundFactor" }.Select(m.GetFloat));
        // The values went to the bar's own material only; the shared one never received the
        // property.
        Assert.False(shared.HasProperty("_Rotation"));
    }

    [Fact]
    public void Bars_without_their_own_material_drive_the_shared_one_and_leave_its_settings_alone()
    {
        var shared = new Material(Shader.Find(LiquidBar.ShaderName)!);
        var first = Bar(b => b.targetFillAmount = 0.5f, shared);
        Bar(b => b.targetFillAmount = 0.5f, shared);
        // Only the first bar gets a smoothness here, after both have been created on the same
        // material.
        first.smoothness = 1f;

        Frame();

        Assert.Same(shared, first.material);
        // The rotation is sent at creation only to a bar's own material, while the level is
        // written to the shared one too; a property the bars never set stays absent.
        Assert.False(shared.HasProperty("_Rotation"));
        Assert.True(shared.HasProperty("_Amount"));
    }

    /// <summary>
    /// 37.5 rounds to 38 and 12.5 to 12, since a half goes to the even neighbour. −0.1 must read
    /// "0", without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0.375f, "38")]
    [InlineData(0.125f, "12")]
    [InlineData(-0.125f, "-12")]
    [InlineData(-0.001f, "0")]
    [InlineData(1f, "100")]
    public void UpdateBarsValue_sets_every_target_and_shows_the_percentage_rounded_half_to_even(float value, string expected)
    {
        var bars = new[] { Bar(), Bar() };
        var obj = new SceneObject(_game.World, "Example");
        var example = obj.AddComponent<LiquidBarExemple>();
        example.bars.AddRange(bars);
        example.amountText = new SceneObject(_game.World, "Amount", rect: true).AddComponent<Label>();

        example.UpdateBarsValue(value);

        // The targets take the value as given, so −0.125 is not clamped to 0 on the way.
        Assert.All(bars, b => Assert.Equal(value, b.targetFillAmount));
        Assert.Equal(expected, example.amountText.Text);
    }
}
