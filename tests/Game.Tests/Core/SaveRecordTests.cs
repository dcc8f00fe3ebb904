using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Core;

[Collection("Store")]
public sealed class SaveRecordTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static void SaveSample(int coins = 125) =>
        DataController.SaveGame(currentLevel: 7, fakeLevel: 31, chestProgress: 0.4f, coins: coins,
            currentPaletteIDs: new List<int> { 3, 1, 12 }, unlockedFlowers: new List<int> { 1, 2, 3, 12 },
            musicOn: false, soundOn: true, pushEnabled: false, vibrationOn: false, pushHour: 19,
            localization: "Fr\"ench", adsDisabled: true);

    [Fact]
    public void New_record_serialises_in_field_order()
    {
        Assert.Equal(
            "{\"currentLevel\":0,\"soundOn\":true,\"musicOn\":true,\"vibrationOn\":true,\"chestProgress\":0.0," +
            "\"coins\":0,\"currentPaletteIDs\":null,\"unlockedFlowers\":null,\"fakeLevel\":0,\"pushEnabled\":true," +
            "\"pushHour\":-1,\"localization\":\"\",\"adsDisabled\":false}",
            DataConverter.SerializeData(new GameData()));
    }

    [Fact]
    public void First_start_gives_a_new_record_and_writes_nothing()
    {
        var data = DataController.LoadGame();

        Assert.Equal(DataConverter.SerializeData(new GameData()), DataConverter.SerializeData(data));
        Assert.Equal("{}", _data.ReadSettings());
    }

    [Fact]
    public void Saved_record_loads_every_field_after_restart()
    {
        using var log = new LogCapture();
        SaveSample(coins: 1);
        SaveSample();
        Assert.Equal(2, log.Infos.Count(m => m == "Game Saved"));

        var file = JObject.Parse(_data.ReadSettings());
        Assert.Equal(2, file.Count);
        Assert.Equal(JTokenType.String, file[SaveManagerSafe.ValueKey("game_data")]!.Type);

        _data.Restart();
        var data = DataController.LoadGame();
        Assert.Equal(7, data.currentLevel);
        Assert.Equal(31, data.fakeLevel);
        Assert.Equal(0.4f, data.chestProgress);
        Assert.Equal(125, data.coins);
        Assert.Equal(new[] { 3, 1, 12 }, data.currentPaletteIDs);
        Assert.Equal(new[] { 1, 2, 3, 12 }, data.unlockedFlowers);
        Assert.False(data.musicOn);
        Assert.True(data.soundOn);
        Assert.False(data.pushEnabled);
        Assert.False(data.vibrationOn);
        Assert.Equal(19, data.pushHour);
        Assert.Equal("Fr\"ench", data.localization);
        Assert.True(data.adsDisabled);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Older_record_without_newer_fields_keeps_their_defaults()
    {
        SaveManagerSafe.Add("game_data", "{\"currentLevel\":4,\"coins\":12,\"soundOn\":false,\"retired\":1}");

        var data = DataController.LoadGame();

        Assert.Equal(4, data.currentLevel);
        Assert.Equal(12, data.coins);
        Assert.False(data.soundOn);
        Assert.False(data.adsDisabled);
        Assert.Equal(-1, data.pushHour);
        Assert.True(data.pushEnabled);
        Assert.Null(data.unlockedFlowers);
    }

    [Fact]
    public void Tampered_record_is_kept_aside_and_a_new_record_returned()
    {
        SaveSample(coins: 50);
        var tampered = _data.ReadSettings().Replace("\\\"coins\\\":50", "\\\"coins\\\":99999");
        Assert.NotEqual(_data.ReadSettings(), tampered);
        _data.WriteSettings(tampered);
        _data.Restart();
        using var log = new LogCapture();

        Assert.Equal(0, DataController.LoadGame().coins);
        Assert.Equal(0, DataController.LoadGame().coins);

        var bad = Assert.Single(_data.BadFiles());
        Assert.Contains("99999", File.ReadAllText(bad));
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(bad, log.Errors.First());

        SaveSample(coins: 8);
        _data.Restart();
        Assert.Equal(8, DataController.LoadGame().coins);
        Assert.Contains("99999", File.ReadAllText(bad));
    }

    [Theory]
    [InlineData("{not a record")]
    [InlineData("[{\"coins\":5}]")]
    [InlineData("null")]
    public void An_unreadable_record_gives_a_new_record(string text)
    {
        SaveManagerSafe.Add("game_data", text);
        using var log = new LogCapture();

        var data = DataController.LoadGame();

        Assert.Equal(0, data.coins);
        Assert.Equal(-1, data.pushHour);
        Assert.NotEmpty(log.Errors);
        Assert.Single(_data.BadFiles());
    }
}
