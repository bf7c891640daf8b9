using Quorrel.Core.Level;
using Quorrel.Engine.Content;

namespace Quorrel.Core;

/// <summary>The designers' ordered level list ("Level Settings"); the saved level index points into it.</summary>
public class LevelSettings : Asset
{
    public List<LevelData> Levels = [];
}
