using TestFiles;

namespace LevelTool.Tests;

/// <summary>The tool's --out paths: only nothing or a regular file is written over, anything else is named and left, and nothing blocks.</summary>
public sealed class OutputPathTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private const string FourSquares = """
        {"type":"FeatureCollection","features":[
          {"type":"Feature","properties":{"name":"A"},"geometry":{"type":"Polygon","coordinates":[[[0,0],[10,0],[10,10],[0,10],[0,0]]]}},
          {"type":"Feature","properties":{"name":"B"},"geometry":{"type":"Polygon","coordinates":[[[10,0],[20,0],[20,10],[10,10],[10,0]]]}},
          {"type":"Feature","properties":{"name":"C"},"geometry":{"type":"Polygon","coordinates":[[[0,10],[10,10],[10,20],[0,20],[0,10]]]}},
          {"type":"Feature","properties":{"name":"D"},"geometry":{"type":"Polygon","coordinates":[[[10,10],[20,10],[20,20],[10,20],[10,10]]]}}]}
        """;

    /// <summary>Runs one of the tool's commands that writes <paramref name="output"/>, made to fail the test rather than hang.</summary>
    private static (int Code, string Output) Write(TempDir dir, string command, string output) => SpecialFiles.Within(Limit, () => command switch
    {
        "import" => TempDir.Run("import", dir.Write("map.json", FourSquares), "--out", output, "--projection", "source"),
        "preview" => TempDir.Run("preview", Path.Combine(TempDir.ShippedLevels(), "level_001.json"), "--out", output, "--size", "64"),
        _ => TempDir.Run("generate", "--count", "1", "--seed", "3", "--areas", "8-9", "--out", Path.GetDirectoryName(output)!),
    });

    public static readonly TheoryData<string, string> Cases = Combine();

    private static TheoryData<string, string> Combine()
    {
        var cases = new TheoryData<string, string>();
        foreach (var command in new[] { "import", "preview", "generate" })
            foreach (var kind in SpecialFiles.Kinds)
                cases.Add(command, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_output_path_that_is_not_a_regular_file_is_refused_by_name_and_left_as_it_was(string command, string kind)
    {
        using var dir = new TempDir();
        var name = command == "generate" ? "level_001.json" : command == "preview" ? "level.png" : "level.json";
        var path = SpecialFiles.Make(kind, Path.Combine(dir.Path, name));
        if (command == "generate" && path != Path.Combine(dir.Path, name)) return; // the device stands elsewhere: generate writes into its folder

        var (code, output) = Write(dir, command, path);

        Assert.True(code == 1, output);
        Assert.Contains($"error: {path} was not written", output);
        Assert.Contains(SpecialFiles.Named(kind), output);
        SpecialFiles.AssertUnchanged(kind, path);
    }

    [Theory]
    [InlineData(SpecialFiles.Fifo)]
    [InlineData(SpecialFiles.Link)]
    public void Generate_refuses_an_output_folder_that_is_not_a_folder(string kind)
    {
        using var dir = new TempDir();
        var folder = SpecialFiles.Make(kind, Path.Combine(dir.Path, "levels"));
        if (kind == SpecialFiles.Link)
        {
            // A link to a folder: what it points at stays empty.
            File.Delete(folder + ".target");
            Directory.CreateDirectory(folder + ".target");
        }

        var (code, output) = Write(dir, "generate", Path.Combine(folder, "level_001.json"));

        Assert.True(code == 1, output);
        Assert.Contains($"error: {folder} was not written", output);
        Assert.Contains(SpecialFiles.Named(kind), output);
        if (kind == SpecialFiles.Link) Assert.Empty(Directory.EnumerateFileSystemEntries(folder + ".target"));
    }
}
