namespace Quorrel.Core.Sounds;

/// <summary>
/// The names by which code addresses sounds: one member per sound description, spelled exactly
/// as its <c>audioName</c>. This game's content has no sound descriptions yet, so it has no members.
/// </summary>
public enum Enum_Sounds
{
}
