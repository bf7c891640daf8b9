namespace Quorrel.Core.Sounds;

/// <summary>
/// The names by which code addresses sounds: one member per sound description, spelled exactly
/// as its <c>audioName</c>. The game's content has no sound descriptions, so the enumeration has no members.
/// </summary>
public enum Enum_Sounds
{
}
