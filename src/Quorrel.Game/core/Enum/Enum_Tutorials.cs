namespace Quorrel.Core.Enum;

/// <summary>The kind of finger tutorial the screen set shows.</summary>
public enum Enum_Tutorials
{
    TapToPlay = 0,
    Swerve = 1,
    TapAndHold = 2,
    SlingAndRelease = 3,
}
