
namespace LevelTool.Tests;

/// <summary>
/// The whole error text of every fault the level reader names, and which fault it names first
/// when a file has several: the reader stops at the first, so authors fix files in this order.
/// </summary>
public class LevelFileErrorTextTests
{
    private const string Square = "[[0, 0, 0], [1, 0, 0], [1, 0, 1], [0, 0, 1]]";
    private const string Areas = "\"areas\": [ " + Square + " ]";

    public static TheoryData<string, string> FirstErrors => new()
    {
        { " \n ", "the file is empty" },
        { "{ " + Areas + " } x", "not valid JSON: Additional text encountered after finished reading JSON content: x. Path '', line 1, position 62." },
        { "{ " + Areas, "not valid JSON: Unexpected end of content while loading JObject. Path 'areas', line 1, position 59." },
        { "[1, 2]", "the file is not a JSON object" },
        { "{ \"uid\": 3, " + Areas + " }", "\"uid\" is not a non-empty text" },
        { "{ \"uid\": \"\", " + Areas + " }", "\"uid\" is not a non-empty text" },
        { "{ \"paletteSize\": 5, " + Areas + " }", "\"paletteSize\" is 5; it must be 3 or 4 (0 or absent: not set)" },
        { "{ \"paletteSize\": 3.0, " + Areas + " }", "\"paletteSize\" is 3.0; it must be 3 or 4 (0 or absent: not set)" },
        { "{ \"paletteSize\": 99999999999, " + Areas + " }", "\"paletteSize\" is 99999999999; it must be 3 or 4 (0 or absent: not set)" },
        { "{ \"borders\": {}, " + Areas + " }", "\"borders\" is not a list" },
        { "{ \"borders\": [ 1 ], " + Areas + " }", "border 0 is not an object" },
        { "{ \"borders\": [ { \"template\": \"Stone\" }, { \"template\": \" \" } ], " + Areas + " }", "border 1 has no template name" },
        { "{ \"borders\": [ { \"template\": \"Stone\", \"position\": [0, 0] } ], " + Areas + " }", "border 0: \"position\" is not three numbers: 2 values" },
        { "{ \"borders\": [ { \"template\": \"Stone\", \"rotation\": [0, 1, 0] } ], " + Areas + " }", "border 0: \"rotation\" is not four numbers: 3 values" },
        { "{ \"borders\": [ { \"template\": \"Stone\", \"scale\": [1, 1, \"x\"] } ], " + Areas + " }", "border 0: \"scale\" is not three numbers: \"x\" is not a finite number" },
        { "{ \"uid\": \"a\" }", "no \"areas\" list" },
        { "{ \"areas\": null }", "no \"areas\" list" },
        { "{ \"areas\": {} }", "\"areas\" is not a list" },
        { "{ \"areas\": [] }", "\"areas\" is empty" },
        { "{ \"areas\": [ " + Square + ", 1 ] }", "area 1 is not a list of points" },
        { "{ \"areas\": [ [[0, 0, 0]] ] }", "area 0 has 1 point; an area needs at least 3" },
        { "{ \"areas\": [ [[0, 0, 0], [1, 0, 0]] ] }", "area 0 has 2 points; an area needs at least 3" },
        { "{ \"areas\": [ [[0, 0, 0], [1, 0], [1, 0, 1]] ] }", "area 0, point 1 is not three numbers: 2 values" },
        { "{ \"areas\": [ [[0, 0, 0], [1, 0, 0], [1, 0, 1e300]] ] }", "area 0, point 2 is not three numbers: 1E+300 is not a finite number" },
        { "{ \"areas\": [ [[0, 0, 0], [1, 0, 0], null] ] }", "area 0, point 2 is not three numbers: not a list" },
        // Several faults: the first in reading order is the one named.
        { "{ \"uid\": 3, \"paletteSize\": 5, \"borders\": {}, \"areas\": [] }", "\"uid\" is not a non-empty text" },
        { "{ \"areas\": [], \"borders\": {}, \"paletteSize\": 5 }", "\"paletteSize\" is 5; it must be 3 or 4 (0 or absent: not set)" },
        { "{ \"areas\": {}, \"borders\": [ 1 ] }", "border 0 is not an object" },
        { "{ \"areas\": [ [[0, 0, 0]], 1 ] }", "area 0 has 1 point; an area needs at least 3" },
        { "{ \"areas\": [ [[0, 0, 0], [1, 0], [1, 0]], [[0, 0, 0]] ] }", "area 0, point 1 is not three numbers: 2 values" },
    };

    [Theory]
    [MemberData(nameof(FirstErrors))]
    public void The_first_fault_is_named_in_full(string text, string error)
    {
        Assert.False(LevelFile.TryParse(text, "level_001.json", out var data, out var got));
        Assert.Null(data);
        Assert.Equal(error, got);
    }

    [Fact]
    public void Area_and_point_caps_are_named_before_the_points_are_read()
    {
        var tooMany = "{ \"areas\": [ " + string.Join(", ", Enumerable.Repeat("1", LevelRules.MaxAreas + 1)) + " ] }";
        Assert.False(LevelFile.TryParse(tooMany, "level_001.json", out _, out var error));
        Assert.Equal($"{LevelRules.MaxAreas + 1} areas; a level may have at most {LevelRules.MaxAreas}", error);

        // The second area's points are not points at all: the cap is named before they are read.
        var first = "[" + string.Join(", ", Enumerable.Repeat("[0, 0, 0]", LevelRules.MaxPoints / 2 + 1)) + "]";
        var second = "[" + string.Join(", ", Enumerable.Repeat("0", LevelRules.MaxPoints / 2)) + "]";
        var tooLong = "{ \"areas\": [ " + first + ", " + second + " ] }";
        Assert.False(LevelFile.TryParse(tooLong, "level_001.json", out _, out error));
        Assert.Equal($"more than {LevelRules.MaxPoints} outline points; a level may have at most {LevelRules.MaxPoints}", error);
    }

    [Fact]
    public void Optional_fields_left_out_or_null_take_their_defaults()
    {
        Assert.True(LevelFile.TryParse("{ \"uid\": null, \"paletteSize\": null, \"borders\": null, " + Areas + " }", "dir/level_003.json", out var data, out var error), error);
        Assert.Equal("", error);
        Assert.Equal(("level_003", 0, 0, 1, "dir/level_003.json"), (data!.Uid, data.PaletteSize, data.Borders.Count, data.Areas.Count, data.FileName));
    }
}
