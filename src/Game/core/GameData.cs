namespace Flowerbed.Game.Core;

/// <summary>
/// The player's progress and preferences, saved as one JSON text. The field order is the order of
/// the properties in that text; the constructor's values are those of a first start.
/// </summary>
public class GameData
{
    public int currentLevel = 0;
    public bool soundOn = true;
    public bool musicOn = true;
    public bool vibrationOn = true;
    public float chestProgress = 0f;
    public int coins = 0;
    public List<int>? currentPaletteIDs = null;
    public List<int>? unlockedFlowers = null;
    public int fakeLevel = 0;
    public bool pushEnabled = true;
    /// <summary>Hour of the daily reminder; -1 until one is chosen.</summary>
    public int pushHour = -1;
    /// <summary>Name of the chosen language; empty until the player chooses one.</summary>
    public string localization = "";
    public bool adsDisabled = false;
}
