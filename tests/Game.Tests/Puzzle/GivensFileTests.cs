using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>The optional givens of a level file: read, written, and checked before play.</summary>
public sealed class GivensFileTests
{
    // Three areas in a row (0 - 1 - 2) sharing their sides.
    private const string Row = """
        { "uid": "row", "paletteSize": 3, "areas": [
          [[0, 0, 0], [1, 0, 0], [1, 0, 1], [0, 0, 1]],
          [[1, 0, 0], [2, 0, 0], [2, 0, 1], [1, 0, 1]],
          [[2, 0, 0], [3, 0, 0], [3, 0, 1], [2, 0, 1]] ]
        """;

    private static LevelData Read(string givens)
    {
        Assert.True(LevelFile.TryParse(Row + givens + "}", "row.json", out var level, out var error), error);
        return level!;
    }

    [Fact]
    public void Givens_are_written_and_read_back_and_a_file_without_them_is_written_as_before()
    {
        var plain = Read("");
        Assert.Empty(plain.Givens);
        var text = LevelFile.Write(plain);
        Assert.DoesNotContain("givens", text);

        var level = Read(""", "givens": { "2": 1, "0": 0 }""");
        Assert.Equal(new Dictionary<int, int> { [0] = 0, [2] = 1 }, level.Givens);
        Assert.Equal(new[] { 0, -1, 1 }, level.GivenKinds());
        Assert.True(LevelFile.TryParse(LevelFile.Write(level), "row.json", out var again, out var error), error);
        Assert.Equal(level.Givens, again!.Givens);
        Assert.Equal(LevelFile.Write(level), LevelFile.Write(again));
        Assert.Null(LevelCheck.PlayFault(level));
        Assert.Null(LevelCheck.CheckForPlay(level, new List<string>()));
    }

    [Theory]
    [InlineData(""", "givens": [1, 2]""", "\"givens\" is not an object")]
    [InlineData(""", "givens": { "3": 0 }""", "is not the index of an area")]
    [InlineData(""", "givens": { "-1": 0 }""", "is not the index of an area")]
    [InlineData(""", "givens": { "01": 0 }""", "is not the index of an area")]
    [InlineData(""", "givens": { "99999999999999999999": 0 }""", "is not the index of an area")]
    [InlineData(""", "givens": { "1": 4 }""", "must be a palette position")]
    [InlineData(""", "givens": { "1": -1 }""", "must be a palette position")]
    [InlineData(""", "givens": { "1": "red" }""", "must be a palette position")]
    [InlineData(""", "givens": { "1": 1.5 }""", "must be a palette position")]
    public void Givens_that_are_not_area_to_kind_refuse_the_file(string givens, string fault)
    {
        Assert.False(LevelFile.TryParse(Row + givens + "}", "row.json", out var level, out var error));
        Assert.Null(level);
        Assert.Contains(fault, error);
    }

    [Theory]
    // Two neighbours given one kind.
    [InlineData(""", "givens": { "0": 1, "1": 1 }""", "are both given kind 1")]
    // A kind beyond the level's three.
    [InlineData(""", "givens": { "1": 3 }""", "is not in a palette of 3 kinds")]
    public void Givens_the_map_cannot_hold_refuse_the_level_before_play(string givens, string fault)
    {
        Assert.Contains(fault, LevelCheck.CheckForPlay(Read(givens), new List<string>()));
    }

    [Fact]
    public void Givens_that_leave_no_completion_refuse_the_level_before_play()
    {
        // A fourth area along the top of the row touches all three, which are given the three kinds.
        var text = Row.Replace("[[2, 0, 0], [3, 0, 0], [3, 0, 1], [2, 0, 1]] ]",
            "[[2, 0, 0], [3, 0, 0], [3, 0, 1], [2, 0, 1]], [[0, 0, 1], [1, 0, 1], [2, 0, 1], [3, 0, 1], [3, 0, 2], [0, 0, 2]] ]");
        Assert.True(LevelFile.TryParse(text + """, "givens": { "0": 0, "1": 1, "2": 0 }}""", "top.json", out var open, out _));
        Assert.Null(LevelCheck.CheckForPlay(open!, new List<string>()));
        Assert.True(LevelFile.TryParse(text + """, "givens": { "0": 0, "1": 1, "2": 2 }}""", "top.json", out var shut, out _));
        Assert.Equal("no colouring with its 3 kinds keeps its givens", LevelCheck.CheckForPlay(shut!, new List<string>()));
    }
}
