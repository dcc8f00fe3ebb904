using TestFiles;
using Flowerbed.Engine.IO;

namespace Engine.Tests.IO;

/// <summary>What stands where the game is told to write: only nothing or a regular file is written over, and nothing blocks.</summary>
public sealed class OutputFileTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("flowerbed-output-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [MemberData(nameof(SpecialFiles.Kinds), MemberType = typeof(SpecialFiles))]
    public void An_entry_that_is_not_a_regular_file_is_refused_by_name_and_left_as_it_was(string kind)
    {
        var path = SpecialFiles.Make(kind, Path.Combine(_dir, "out.png"));

        var (written, error) = SpecialFiles.Within(Limit, () => (OutputFile.TryWrite(path, [1, 2, 3], out var e), e));
        Assert.False(written);
        Assert.Contains(SpecialFiles.Named(kind), error);
        var (stream, openError) = SpecialFiles.Within(Limit, () => (OutputFile.Create(path, out var e), e));
        Assert.Null(stream);
        Assert.Contains(SpecialFiles.Named(kind), openError);

        SpecialFiles.AssertUnchanged(kind, path);
        Assert.False(File.Exists(path + OutputFile.TempSuffix));
    }

    [Theory]
    [InlineData(SpecialFiles.Fifo)]
    [InlineData(SpecialFiles.Link)]
    [InlineData(SpecialFiles.Folder)]
    public void Something_other_than_a_leftover_file_at_the_temporary_path_is_left_and_the_write_refused(string kind)
    {
        var path = Path.Combine(_dir, "dump.json");
        var temp = SpecialFiles.Make(kind, path + OutputFile.TempSuffix);

        var (written, error) = SpecialFiles.Within(Limit, () => (OutputFile.TryWrite(path, [1], out var e), e));

        Assert.False(written);
        Assert.Contains($"temporary file {temp}", error);
        Assert.Contains(SpecialFiles.Named(kind), error);
        SpecialFiles.AssertUnchanged(kind, temp);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_regular_file_is_replaced_a_leftover_temporary_file_removed_and_links_on_the_way_followed()
    {
        // The folder is reached through a link, which is the player's own choice of place.
        var real = Directory.CreateDirectory(Path.Combine(_dir, "real")).FullName;
        var via = Path.Combine(_dir, "via");
        Directory.CreateSymbolicLink(via, real);
        var path = Path.Combine(via, "new", "shot.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "old picture");
        File.WriteAllText(path + OutputFile.TempSuffix, "cut short");

        Assert.True(OutputFile.TryWrite(path, [7, 8], out var error), error);
        Assert.Equal(new byte[] { 7, 8 }, File.ReadAllBytes(Path.Combine(real, "new", "shot.png")));
        Assert.False(File.Exists(path + OutputFile.TempSuffix));

        // Made with its folders when missing.
        Assert.True(OutputFile.TryWriteText(Path.Combine(_dir, "a", "b", "dump.json"), "{}", out error), error);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_dir, "a", "b", "dump.json")));

        // A file written as it goes starts empty; its folder is not made for it.
        using (var stream = OutputFile.Create(path, out error))
        {
            Assert.True(stream != null, error);
            Assert.Equal(0, stream.Length);
        }
        Assert.Null(OutputFile.Create(Path.Combine(_dir, "missing", "a.wav"), out error));
        Assert.Contains("does not exist", error);
    }

    [Theory]
    [InlineData("", "no file path")]
    [InlineData("trailing/", "names a folder")]
    [InlineData("nul\0char", "not a usable path")]
    public void A_path_that_names_no_file_is_refused(string path, string named)
    {
        Assert.False(OutputFile.TryWrite(path.Length == 0 ? path : Path.Combine(_dir, path), [1], out var error));
        Assert.Contains(named, error);
    }

    [Theory]
    [MemberData(nameof(SpecialFiles.Kinds), MemberType = typeof(SpecialFiles))]
    public void A_folder_to_write_into_must_be_a_folder_itself(string kind)
    {
        var folder = SpecialFiles.Make(kind, Path.Combine(_dir, "screenshots"));

        var refused = OutputFile.PrepareFolder(folder);

        if (kind == SpecialFiles.Folder)
        {
            Assert.Null(refused);
            return;
        }
        Assert.NotNull(refused);
        Assert.Contains(SpecialFiles.Named(kind), refused);
        SpecialFiles.AssertUnchanged(kind, folder);
        Assert.Null(OutputFile.PrepareFolder(Path.Combine(_dir, "made", "here")));
        Assert.True(Directory.Exists(Path.Combine(_dir, "made", "here")));
    }
}
