using Quorrel.Core.Enum;
using Quorrel.Engine.Content;
using Quorrel.Engine.Navigation;

namespace Quorrel.Core.Level;

/// <summary>A level description: its name, how the name is shown, its playfield template and navigation data.</summary>
public class LevelData : Asset
{
    public Enum_LevelType levelNameType;

    public string levelName = "";

    /// <summary>The playfield; one scene object is created from it per build.</summary>
    public Template? objectTemplate;

    /// <summary>Whether the level brings its own navigation data (then <see cref="levelNavmesh"/> is required).</summary>
    public bool useNavmesh;

    public NavigationData? levelNavmesh;
}
