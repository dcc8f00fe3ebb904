using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using TestFiles;

namespace Desktop.Tests;

/// <summary>
/// Where the game is told to write (--dump-ui, --screenshot, F12's folder): a named pipe, a device,
/// a link or a folder there is refused by name and left as it was, and no open waits on it.
/// </summary>
public sealed class OutputPathTests : IDisposable
{
    private static string Game => DesktopRun.Metadata("Flowerbed");
    private readonly string _dir = Directory.CreateTempSubdirectory("flowerbed-out-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    [Theory]
    [MemberData(nameof(SpecialFiles.Kinds), MemberType = typeof(SpecialFiles))]
    public void A_layout_dump_path_that_is_not_a_regular_file_is_refused_with_the_dumps_exit_code(string kind)
    {
        var path = SpecialFiles.Make(kind, Path.Combine(_dir, "dump.json"));

        var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, ["--headless", "--frames", "2", "--dump-ui", path, "--data-dir", Data], TimeSpan.FromMinutes(1), display: false);

        Assert.True(exit == 4, $"exit code {exit}\n{stdout}\n{stderr}");
        Assert.Contains($"The layout dump {path} was not written", stderr);
        Assert.Contains(SpecialFiles.Named(kind), stderr);
        Assert.DoesNotContain("Layout dump saved", stdout);
        SpecialFiles.AssertUnchanged(kind, path);
    }

    [Fact]
    public void A_named_pipe_where_the_layout_dump_is_written_first_does_not_hold_the_run()
    {
        var path = Path.Combine(_dir, "dump.json");
        SpecialFiles.Make(SpecialFiles.Fifo, path + ".tmp");

        var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, ["--headless", "--frames", "2", "--dump-ui", path, "--data-dir", Data], TimeSpan.FromMinutes(1), display: false);

        Assert.True(exit == 4, $"exit code {exit}\n{stdout}\n{stderr}");
        Assert.Contains($"its temporary file {path}.tmp", stderr);
        Assert.False(File.Exists(path));
        SpecialFiles.AssertUnchanged(SpecialFiles.Fifo, path + ".tmp");
    }

    [DisplayTheory]
    [MemberData(nameof(SpecialFiles.Kinds), MemberType = typeof(SpecialFiles))]
    public void A_screenshot_path_that_is_not_a_regular_file_is_refused_with_the_screenshots_exit_code(string kind)
    {
        var path = SpecialFiles.Make(kind, Path.Combine(_dir, "shot.png"));

        var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, ["--frames", "3", "--screenshot", path, "--data-dir", Data], TimeSpan.FromMinutes(2));

        Assert.True(exit == 4, $"exit code {exit}\n{stdout}\n{stderr}");
        Assert.Contains($"could not write '{path}'", stderr);
        Assert.Contains(SpecialFiles.Named(kind), stderr);
        SpecialFiles.AssertUnchanged(kind, path);
    }

    [Theory]
    [MemberData(nameof(SpecialFiles.Kinds), MemberType = typeof(SpecialFiles))]
    public void F12s_folder_must_be_a_folder_of_its_own(string kind)
    {
        var folder = SpecialFiles.Make(kind, Path.Combine(_dir, "screenshots"));
        using var log = new LogCapture();

        var path = DesktopHost.KeyScreenshotPath(folder, new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));

        if (kind == SpecialFiles.Folder)
        {
            Assert.Equal(Path.Combine(folder, "flowerbed-20260501-120000-000.png"), path);
            return;
        }
        Assert.Null(path);
        Assert.Contains(log.Errors, m => m.StartsWith($"The screenshot folder {folder} cannot be used", StringComparison.Ordinal) && m.Contains(SpecialFiles.Named(kind)));
        SpecialFiles.AssertUnchanged(kind, folder);
    }

    [Fact]
    public void F12_takes_a_name_at_which_nothing_stands_not_even_a_dangling_link_or_a_pipe_for_its_dump()
    {
        var folder = Path.Combine(_dir, "screenshots");
        Directory.CreateDirectory(folder);
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // A link to nothing would have the picture written where it points; a pipe at the dump's name would hold the frame.
        File.CreateSymbolicLink(Path.Combine(folder, "flowerbed-20260501-120000-000.png"), Path.Combine(_dir, "elsewhere.png"));
        SpecialFiles.Make(SpecialFiles.Fifo, Path.Combine(folder, "flowerbed-20260501-120000-000-1.json"));

        Assert.Equal(Path.Combine(folder, "flowerbed-20260501-120000-000-2.png"), DesktopHost.KeyScreenshotPath(folder, now));
    }
}
