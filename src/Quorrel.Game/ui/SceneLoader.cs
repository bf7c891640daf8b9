using System.Collections;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>
/// The loading scene's component: loads the game scene "SampleScene" in the background from its
/// creation on and shows the progress on a fill image. The shown value follows the load by at most
/// one full bar per second of game time; once it reaches 0.9 the bar shows full and the game scene
/// may replace the loading scene.
/// </summary>
public class SceneLoader : Behaviour
{
    private const string GameScene = "SampleScene";
    private const float LoadedThreshold = 0.9f;

    // Kept for the designers' scene list; the game scene is chosen by its name.
#pragma warning disable CS0169
    [DesignerField]
    private readonly int targetSceneIndex;
#pragma warning restore CS0169

    /// <summary>The progress bar, a fill image.</summary>
    [DesignerField]
    private readonly Image? targetFillImage = null;

    protected override void OnCreate() => StartRoutine(LoadScene());

    private IEnumerator LoadScene()
    {
        var bar = targetFillImage ?? throw new NullReferenceException("[SceneLoader] targetFillImage is not set.");
        bar.FillAmount = 0f;
        var load = Scenes.LoadAsync(GameScene);
        load.AllowActivation = false;
        var progress = 0f;
        while (!load.IsDone)
        {
            progress = MoveTowards(progress, load.Progress, World.Time.DeltaTime);
            bar.FillAmount = progress;
            if (progress >= LoadedThreshold)
            {
                bar.FillAmount = 1f;
                load.AllowActivation = true;
            }
            yield return null;
        }
    }

    /// <summary><paramref name="current"/> moved towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    private static float MoveTowards(float current, float target, float maxDelta)
    {
        if (float.Abs(target - current) <= maxDelta)
            return target;
        return current + (target >= current ? maxDelta : -maxDelta);
    }
}
