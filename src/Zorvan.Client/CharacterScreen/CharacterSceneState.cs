namespace Zorvan.Client.CharacterScreen;

/// <summary>
/// The character screen's states. Costume and Accessory carry the numbers of the item main categories of the same
/// names, so the equipment column turns one into the other by value.
/// </summary>
public enum CharacterSceneState
{
    None = 0,
    Status = 1,
    Costume = 2,
    Accessory = 3,
}
