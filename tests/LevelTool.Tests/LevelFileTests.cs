using System.Numerics;

namespace LevelTool.Tests;

public class LevelFileTests
{
    private const string Square = "[[0, 0, 0], [1, 0, 0], [1, 0, 1], [0, 0, 1]]";

    [Theory]
    [InlineData("{ \"areas\": [ " + Square, "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"uid\": \"a\" }", "no \"areas\"")]
    [InlineData("{ \"areas\": [] }", "\"areas\" is empty")]
    [InlineData("{ \"areas\": [ [[0, 0, 0], [1, 0, 0]] ] }", "area 0 has 2 points")]
    [InlineData("{ \"areas\": [ " + Square + ", [[0, 0, 0], [1, 0], [1, 0, 1]] ] }", "area 1, point 1 is not three numbers")]
    [InlineData("{ \"areas\": [ [[0, 0, 0], [\"x\", 0, 0], [1, 0, 1]] ] }", "\"x\" is not a finite number")]
    [InlineData("{ \"paletteSize\": 5, \"areas\": [ " + Square + " ] }", "\"paletteSize\" is 5")]
    [InlineData("{ \"paletteSize\": \"3\", \"areas\": [ " + Square + " ] }", "\"paletteSize\" is \"3\"")]
    [InlineData("{ \"borders\": [ { \"position\": [0, 0, 0] } ], \"areas\": [ " + Square + " ] }", "border 0 has no template name")]
    [InlineData("{ \"borders\": [ { \"template\": \"Stone\", \"rotation\": [0, 1, 0] } ], \"areas\": [ " + Square + " ] }", "border 0: \"rotation\" is not four numbers")]
    [InlineData("{ \"areas\": [ " + Square + " ], \"islands\": [ [], [] ] }", "\"islands\" has 2 entries; it needs one per area (1)")]
    [InlineData("{ \"areas\": [ " + Square + " ], \"islands\": [ [ [[0, 0, 0], [1, 0, 0]] ] ] }", "island 0 of area 0 has 2 points")]
    [InlineData("{ \"areas\": [ " + Square + " ], \"names\": [ 7 ] }", "name 0 is not a text")]
    [InlineData("{ \"areas\": [ " + Square + " ], \"names\": [] }", "\"names\" has 0 entries")]
    public void Faults_are_named(string text, string expected)
    {
        Assert.False(LevelFile.TryParse(text, "level_009.json", out var data, out var error));
        Assert.Null(data);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Missing_palette_and_uid_read_as_not_set()
    {
        Assert.True(LevelFile.TryParse("{ \"areas\": [ " + Square + " ] }", "level_007.json", out var data, out var error), error);
        Assert.Equal(0, data!.PaletteSize);
        Assert.Equal("level_007", data.Uid);
        Assert.Empty(data.Borders);
    }

    [Fact]
    public void Written_level_reads_back_bit_for_bit()
    {
        var level = new LevelData
        {
            Uid = "level_042",
            PaletteSize = 4,
            Borders =
            {
                new BorderData { Template = "Fence", Position = new Vector3(-4.87f, 0, 1.23f), Rotation = new Quaternion(0, 0.3827f, 0, 0.9239f), Scale = new Vector3(1.1f) },
            },
            Areas =
            {
                new[] { new Vector3(LevelFile.Quantize(0.1f + 0.2f), 0, -0.07f), new Vector3(1f / 3, 0, 2.675f), new Vector3(-4.6f, 0, 4.59f) },
                new[] { new Vector3(1e-7f, 0, 123.456f), new Vector3(-0f, 0, 0.3f), new Vector3(2, 0, 2) },
            },
        };
        Assert.True(LevelFile.TryParse(LevelFile.Write(level), "level_042.json", out var back, out var error), error);

        Assert.Equal(level.Uid, back!.Uid);
        Assert.Equal(level.PaletteSize, back.PaletteSize);
        var b = Assert.Single(back.Borders);
        Assert.Equal(("Fence", level.Borders[0].Position, level.Borders[0].Rotation, level.Borders[0].Scale), (b.Template, b.Position, b.Rotation, b.Scale));
        for (int i = 0; i < level.Areas.Count; i++)
            Assert.Equal(level.Areas[i].Select(Bits), back.Areas[i].Select(Bits));
    }

    [Fact]
    public void Islands_and_names_read_back_and_a_file_without_them_loads_and_writes_as_before()
    {
        var level = new LevelData { Uid = "atlas_x", PaletteSize = 4 };
        level.Areas.Add(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1) });
        level.Areas.Add(new[] { new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 1) });
        level.Islands.Add(new[] { new[] { new Vector3(-2, 0, 0), new Vector3(-1.5f, 0, 0), new Vector3(-1.5f, 0, 0.5f) } });
        level.Islands.Add(Array.Empty<Vector3[]>());
        level.Names.AddRange(new[] { "Côte d'Ivoire", "\"Quoted\"" });
        Assert.True(LevelFile.TryParse(LevelFile.Write(level), "a.json", out var back, out var error), error);
        Assert.Equal(level.Names, back!.Names);
        Assert.Equal(new[] { 1, 0 }, back.Islands.Select(i => i.Length));
        Assert.Equal(level.Islands[0][0], back.Islands[0][0]);
        Assert.Equal(level.Areas[0].Concat(level.Islands[0][0]), back.AreaPoints()[0]);

        // A shipped level of the main pack: no islands, no names, and written back to the same text.
        string file = Path.Combine(TempDir.ShippedLevels(), "level_001.json");
        string text = File.ReadAllText(file);
        Assert.True(LevelFile.TryParse(text, "level_001.json", out var old, out error), error);
        Assert.Empty(old!.Islands);
        Assert.Empty(old.Names);
        Assert.Same(old.Areas, old.AreaPoints());
        Assert.Equal(text, LevelFile.Write(old));
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X == 0 ? 0f : v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Fact]
    public void Folder_keeps_sound_files_in_name_order_and_lists_the_rest()
    {
        using var dir = new TempDir();
        string good = "{ \"paletteSize\": 3, \"areas\": [ " + Square + " ] }";
        dir.Write("level_010.json", good);
        dir.Write("level_002.json", good);
        dir.Write("level_001.json", "{ \"areas\": [ [[0, 0, 0]] ] }");
        dir.Write("notes.txt", "not a level");

        var folder = LevelFile.LoadFolder(dir.Path);

        Assert.Equal(new[] { "level_002", "level_010" }, folder.Levels.Select(l => l.Uid));
        var skipped = Assert.Single(folder.Errors);
        Assert.Equal("level_001.json", skipped.File);
        Assert.Contains("area 0 has 1 point", skipped.Error);

        var missing = LevelFile.LoadFolder(Path.Combine(dir.Path, "nope"));
        Assert.Empty(missing.Levels);
        Assert.Single(missing.Errors);
    }
}
