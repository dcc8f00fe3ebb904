using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Core;

/// <summary>The pointers to the kept beds' journals in the settings store: the least recently played go first, and damaged entries cost themselves only.</summary>
[Collection("Store")]
public sealed class KeptBedsTests
{
    private const string Journal = "0123456789abcdef";

    [Fact]
    public void Past_the_most_kept_the_least_recently_played_bed_is_let_go()
    {
        using var folder = new TempDataFolder();
        PlantingStore.ResetForTests();
        for (var i = 0; i < PlantingStore.MostKept; i++) Assert.Empty(PlantingStore.Keep($"atlas:map_{i}", Journal));
        // Played again: no longer the oldest.
        Assert.Empty(PlantingStore.Keep("atlas:map_0", Journal));
        Assert.Equal(new[] { "atlas:map_1" }, PlantingStore.Keep("level:", Journal));
        folder.Restart();
        PlantingStore.ResetForTests();
        Assert.Equal(PlantingStore.MostKept, PlantingStore.All.Count);
        Assert.NotNull(PlantingStore.Kept("atlas:map_0"));
        Assert.Null(PlantingStore.Kept("atlas:map_1"));
        PlantingStore.Forget("level:");
        Assert.Null(PlantingStore.Kept("level:"));
        Assert.Equal(PlantingStore.MostKept - 1, PlantingStore.All.Count);
    }

    [Fact]
    public void A_damaged_entry_is_skipped_with_one_warning_and_the_others_stand()
    {
        using var folder = new TempDataFolder();
        PlantingStore.ResetForTests();
        var entries = new JArray(
            new JObject { ["key"] = "atlas:good", ["journal"] = Journal, ["played"] = 3 },
            new JObject { ["key"] = "atlas:path", ["journal"] = "../../etc/passwd", ["played"] = 4 },
            new JObject { ["key"] = "atlas:minus", ["journal"] = Journal, ["played"] = -1 },
            new JObject { ["key"] = "atlas:good", ["journal"] = "fedcba9876543210", ["played"] = 5 },
            new JObject { ["key"] = new string('k', 301), ["journal"] = Journal, ["played"] = 1 },
            "not an entry");
        SaveManagerSafe.Add(PlantingStore.KeptKey, new JValue(new JObject { ["beds"] = entries }.ToString(Newtonsoft.Json.Formatting.None)));
        folder.Restart();
        PlantingStore.ResetForTests();
        using var log = new LogCapture();
        var kept = Assert.Single(PlantingStore.All);
        Assert.Equal(("atlas:good", Journal, 3L), (kept.Key, kept.Journal, kept.Played));
        Assert.Contains("5 entries", Assert.Single(log.Warnings));
        // Read once: asking again names nothing again.
        Assert.NotNull(PlantingStore.Kept("atlas:good"));
        Assert.Single(log.Warnings);
    }
}
