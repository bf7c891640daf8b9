using System.Globalization;
using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>
/// Shows on the main menu which chapter the level ahead belongs to and its place in it
/// ("Chapter 2 · Sunscorch Dunes · 3/10"), kept in step with every level build. A level beyond
/// the chapters (a longer list than the chapters name) shows no chapter line.
/// </summary>
public class ChapterLabel : Behaviour
{
    public CampaignChapters? chapters;

    public Label? label;

    // The level manager subscribed to; at scene teardown it may be gone before this component.
    private LevelBrain? _levelBrain;

    protected override void OnCreate()
    {
        _levelBrain = LevelBrain.Instance;
        _levelBrain.OnLevelInitialized += Refresh;
    }

    protected override void OnStart() => Refresh();

    protected override void OnDestroy() => _levelBrain?.OnLevelInitialized -= Refresh;

    private void Refresh()
    {
        if (label is null)
            return;
        // The level built is the one ahead; its place in the list, not the saved index, says which it is.
        var current = LevelBrain.Instance.currentLevel;
        var index = current is null ? -1 : GlobalSettingsHolder.LevelSettings.Levels.IndexOf(current);
        if (chapters is null || !chapters.TryFind(index, out var chapter, out var number, out var place))
        {
            label.Text = "";
            return;
        }
        label.Text = string.Create(CultureInfo.InvariantCulture, $"Chapter {number} · {chapter.name} · {place}/{chapter.levels}");
    }
}
