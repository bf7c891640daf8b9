using Quorrel.Engine.Content;

/// <summary>
/// The campaign's chapters, in the order of the level list: each chapter takes the next
/// <see cref="Chapter.levels"/> entries of the list. Read by the main menu to show where the
/// player is; the level list itself stays the one order of play.
/// </summary>
public class CampaignChapters : Asset
{
    public List<Chapter> chapters = [];

    /// <summary>
    /// The chapter that holds the level at <paramref name="levelIndex"/> of the level list, its number
    /// (from 1) and the level's place in it (from 1); false when the index lies beyond the last chapter.
    /// </summary>
    public bool TryFind(int levelIndex, out Chapter chapter, out int number, out int place)
    {
        var first = 0;
        for (var i = 0; i < chapters.Count; i++)
        {
            var levels = chapters[i].levels;
            if (levelIndex >= first && levelIndex < first + levels)
            {
                (chapter, number, place) = (chapters[i], i + 1, levelIndex - first + 1);
                return true;
            }
            first += int.Max(levels, 0);
        }
        (chapter, number, place) = (null!, 0, 0);
        return false;
    }
}

/// <summary>A chapter of the campaign: its name and how many levels of the list it holds.</summary>
public class Chapter
{
    public string name = "";

    public int levels;
}
