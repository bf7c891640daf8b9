




namespace Quorrel.Core.Sounds;

/// <summary>
/// The names by which code addresses sounds: one member per sound description in
/// "Sounds/SoundDatas/", spelled exactly as its <c>audioName</c>.
/// </summary>
public enum Enum_Sounds
{
    Shot,
    Hit,
    Pop,
    Freeze,
    Explosion,
    Lightning,
    Win,
    Fail,
    Button,
}
