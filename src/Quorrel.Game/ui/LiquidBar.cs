using System.Collections;
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

/// <summary>
/// A progress bar drawn as a liquid by the shader <see cref="ShaderName"/> (Resources/Shaders/Bar). Each frame the shown level
/// approaches <see cref="targetFillAmount"/> (the fraction <see cref="smoothness"/> × frame time of
/// the distance) and the surface wobbles with the distance left. The full-bar transition dissolves
/// the full bar for one second, then the empty one for another, and leaves level and target at 0.
/// The component only drives the material's properties; the picture belongs to the shader.
/// </summary>
public class LiquidBar : Behaviour
{
    /// <summary>The name of the bar's shader, as its asset and materials give it.</summary>
    public const string ShaderName = "Shader Graphs/Bar";

    /// <summary>The bar's direction, sent to the shader as an angle in degrees.</summary>
    public enum Rotation
    {
        Right = 0,
        Left = 1,
        Up = 2,
        Down = 3,
    }

    private const float FullLevel = 0.99f;

    /// <summary>The material the bar drives; found or made at creation.</summary>
    public Material? material;

    private Image? mask;

    /// <summary>Start the full-bar transition by itself once the shown level reaches 0.99.</summary>
    public bool automaticTransitionEffect;

    /// <summary>The level the bar moves towards, 0 (empty) to 1 (full).</summary>
    public float targetFillAmount;

    /// <summary>Rate of approach per second; 0 leaves the bar standing still.</summary>
    public float smoothness;

    /// <summary>The level shown now.</summary>
    public float currentFillAmount;

    /// <summary>Make an own material at creation instead of driving the image's (possibly shared) one.</summary>
    public bool instanciatedMaterial;

    public Color barColor;
    public Color backgroundColor;

    /// <summary>Multiplier on the bar's pixel size.</summary>
    public float resolution = 1f;

    /// <summary>Draw the liquid as a sphere; the shape ratio is then (1, 1).</summary>
    public bool spherize;

    public Rotation rotation = Rotation.Right;
    public float insideNoiseScale = 25f;
    public float insideNoiseIntensity = 0.25f;
    public float insideNoiseColorVariation = 50f;
    public float borderNoiseScale = 3f;
    public float borderDistortionAmount = 0.1f;

    /// <summary>How strongly the surface reacts to the distance between the shown level and the target.</summary>
    public float borderLightReactivity = 10f;

    private Vector2 pixelSize;
    private Vector2 ratio;
    private bool onTransition;

    protected override void OnCreate()
    {
        var image = GetComponent<Image>()
            ?? throw new NullReferenceException($"[LiquidBar] '{Name}' has no Image to draw the bar with.");
        if (instanciatedMaterial)
        {
            var shader = Shader.Find(ShaderName)
                ?? throw new InvalidOperationException($"[LiquidBar] The shader \"{ShaderName}\" is not registered.");
            material = new Material(shader);
            UpdateMaterial();
            image.Material = material;
        }
        else
        {
            material = image.Material
                ?? throw new NullReferenceException($"[LiquidBar] The image of '{Name}' has no material; give it one or set instanciatedMaterial.");
        }
        mask = image;
    }

    protected override void OnFrame()
    {
        // Without a material creation already reported the fault; the bar stays still.
        if (material == null)
            return;
        if (automaticTransitionEffect && currentFillAmount >= FullLevel && !onTransition)
            StartTransition();
        material.SetFloat("_MovingAmount", borderLightReactivity * float.Abs(currentFillAmount - targetFillAmount));
        if (!onTransition)
        {
            var f = Math.Clamp(World.Time.DeltaTime * smoothness, 0f, 1f);
            currentFillAmount += (targetFillAmount - currentFillAmount) * f;
        }
        material.SetFloat("_Amount", currentFillAmount);
    }

    /// <summary>
    /// A transition cut short by deactivation would never finish (its routine ends with the
    /// object), so it ends here and the bar follows its target again when it comes back.
    /// </summary>
    protected override void OnDisable()
    {
        if (!onTransition)
            return;
        StopAllRoutines();
        EndTransition();
    }

    protected override void OnQuit() => EndTransition();

    /// <summary>Starts the full-bar transition now, restarting one that runs.</summary>
    public void StartTransition()
    {
        onTransition = true;
        currentFillAmount = 1f;
        StopAllRoutines();
        StartRoutine(Transition());
    }

    /// <summary>Pushes the shape and colour settings to the material.</summary>
    private void UpdateMaterial()
    {
        mask ??= GetComponent<Image>();
        material!.SetFloat("_Rotation", Angle(rotation));
        var size = BarSize();
        pixelSize = size * resolution;
        var length = pixelSize.Length();
        ratio = spherize ? Vector2.One : length > 0.00001f ? pixelSize / length : Vector2.Zero;
        material.SetVector("_PixelSize", new Vector4(pixelSize.X, pixelSize.Y, 0f, 0f));
        material.SetVector("_Ratio", new Vector4(ratio.X, ratio.Y, 0f, 0f));
        material.SetFloat("_BorderNoiseScale", borderNoiseScale);
        material.SetColor("_Color", barColor);
        material.SetFloat("_InsideNoiseScale", insideNoiseScale);
        material.SetFloat("_Spherize", spherize ? 1f : 0f);
        material.SetFloat("_InsideNoiseIntensity", insideNoiseIntensity);
        material.SetFloat("_BorderDistortionAmount", borderDistortionAmount);
        material.SetColor("_BackgroundColor", backgroundColor);
        material.SetFloat("_InsideNoiseRoundFactor", insideNoiseColorVariation);
    }

    /// <summary>The picture's size when the image keeps its aspect ratio, otherwise the layout rectangle's.</summary>
    private Vector2 BarSize()
    {
        if (mask is { PreserveAspect: true, Sprite: { } sprite })
            return new Vector2(sprite.Width, sprite.Height);
        return SceneObject.RectTransform?.Size ?? Vector2.Zero;
    }

    /// <summary>Phase one dissolves the full bar, phase two the emptied one; each lasts a second of game time.</summary>
    private IEnumerator Transition()
    {
        var t = 0f;
        do
        {
            t += World.Time.DeltaTime;
            material!.SetFloat("_DissolveTransition", t);
            yield return null;
        }
        while (t < 1f);

        currentFillAmount = 0f;
        targetFillAmount = 0f;

        t = 0f;
        do
        {
            t += World.Time.DeltaTime;
            material!.SetFloat("_DissolveAmount", t);
            yield return null;
        }
        while (t < 1f);

        EndTransition();
    }

    private void EndTransition()
    {
        material?.SetFloat("_DissolveAmount", 0f);
        material?.SetFloat("_DissolveTransition", 0f);
        onTransition = false;
    }

    private static float Angle(Rotation direction) => direction switch
    {
        Rotation.Left => 180f,
        Rotation.Up => 90f,
        Rotation.Down => 270f,
        _ => 0f,
    };
}
