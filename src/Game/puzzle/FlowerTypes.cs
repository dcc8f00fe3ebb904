namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The flower kinds. The numbers are stored in the saved game (palette and unlocked skins) and
/// index the skin table, so they never change: three species times five colours.
/// </summary>
public enum FlowerTypes
{
    NoFlower = 0,
    LilyWhite = 1,
    LilyYellow = 2,
    LilyRed = 3,
    LilyPurple = 4,
    LilyBlue = 5,
    BellFlowerWhite = 6,
    BellFlowerYellow = 7,
    BellFlowerRed = 8,
    BellFlowerPurple = 9,
    BellFlowerBlue = 10,
    HyacinthWhite = 11,
    HyacinthYellow = 12,
    HyacinthRed = 13,
    HyacinthPurple = 14,
    HyacinthBlue = 15,
}
