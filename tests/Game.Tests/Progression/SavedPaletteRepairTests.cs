using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Progression;

/// <summary>A saved palette that is not three or four distinct unlocked ids is mended at start and saved.</summary>
[Collection("Game")]
public sealed class SavedPaletteRepairTests
{
    // Ids 1 to 5 (the lilies) are unlocked from the start; 7 is unlocked by the save where listed.
    public static TheoryData<string, int[], int[], int[]> BadPalettes => new()
    {
        { "empty", new int[0], new int[0], new[] { 1, 2, 3 } },
        { "duplicates", new[] { 2, 2, 3, 3 }, new int[0], new[] { 2, 3, 1 } },
        { "locked ids", new[] { 6, 5, 8, 9 }, new int[0], new[] { 5, 1, 2 } },
        { "locked but for one unlocked by the save", new[] { 9, 7, 8 }, new[] { 7 }, new[] { 7, 1, 2 } },
        { "out of range", new[] { 0, -1, 16, 4, int.MaxValue, 3 }, new int[0], new[] { 4, 3, 1 } },
        { "five ids", new[] { 5, 4, 3, 2, 1 }, new int[0], new[] { 5, 4, 3, 2 } },
        { "two ids", new[] { 3, 1 }, new int[0], new[] { 3, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(BadPalettes))]
    public void A_bad_saved_palette_is_repaired_logged_and_saved(string name, int[] saved, int[] unlocks, int[] repaired)
    {
        var dir = GameFixture.NewTempDir("flowerbed-data");
        try
        {
            using (var first = GameFixture.Start(dir))
            {
                first.Customization.SetSkins(unlocks.ToList());
                first.Customization.CurrentPalette.Clear();
                first.Customization.CurrentPalette.AddRange(saved);
                first.Game.SaveGame();
            }
            Assert.Equal(saved, DataController.LoadGame().currentPaletteIDs);

            using (var log = new LogCapture())
            using (var game = GameFixture.Start(dir))
            {
                Assert.True(log.Warnings.Any(w => w.Contains("palette")), $"{name}: no warning");
                Assert.Equal(repaired, DataController.LoadGame().currentPaletteIDs);
                // The first level plays three kinds: a repaired fourth id is set aside for it.
                Assert.Equal(repaired.Take(3), game.Customization.CurrentPalette);
                game.StartPlay();
                Assert.Equal(3, game.PaletteContent.ChildCount);
            }

            // Mended for good: the next start finds a sound palette and says nothing.
            using (var log = new LogCapture())
            using (var again = GameFixture.Start(dir))
            {
                Assert.DoesNotContain(log.Warnings, w => w.Contains("palette"));
                Assert.Equal(repaired.Take(3), again.Customization.CurrentPalette);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_sound_palette_starts_unchanged_and_unsaved()
    {
        var dir = GameFixture.NewTempDir("flowerbed-data");
        try
        {
            using (var first = GameFixture.Start(dir))
            {
                first.Customization.SetPalette(new List<int> { 4, 2, 5 });
                first.Game.SaveGame();
            }
            var before = File.ReadAllText(Path.Combine(dir, "SettingsData.json"));
            using var log = new LogCapture();
            using var game = GameFixture.Start(dir);
            Assert.Equal(new[] { 4, 2, 5 }, game.Customization.CurrentPalette);
            Assert.DoesNotContain(log.Warnings, w => w.Contains("palette"));
            Assert.DoesNotContain("Game Saved", log.Infos);
            Assert.Equal(before, File.ReadAllText(Path.Combine(dir, "SettingsData.json")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void With_fewer_than_three_unlocked_skins_the_repair_falls_back_to_the_first_three_lilies()
    {
        GameFixture.ResetProcessState();
        var c = new GameObject("c").AddComponent<CustomizationController>();
        c.Flowers = FlowerSkins.Table(FlowerSkins.Build());
        for (var id = 0; id < c.Flowers.Length; id++) c.Flowers[id].Available = id is 0 or 4;

        Assert.Equal(new[] { 1, 2, 3 }, c.RepairPalette(new[] { 4, 9 }));
        Assert.Equal(new[] { 1, 2, 3 }, c.RepairPalette(Array.Empty<int>()));
        GameFixture.ResetProcessState();
    }
}
