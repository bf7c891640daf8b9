namespace Quorrel.Core.Enum;

/// <summary>How a level's name is shown, and whether finishing it raises the level number.</summary>
public enum Enum_LevelType
{
    /// <summary>"Level " followed by the level's name.</summary>
    Name = 0,

    /// <summary>The level's name alone.</summary>
    Bonus = 1,

    /// <summary>"Level " followed by the saved level number; leaving such a level raises the number.</summary>
    Id = 2,
}
