namespace Desktop.Tests;

public sealed class DailyFlagTests
{
    [Theory]
    [InlineData("2026-13-01")]
    [InlineData("2026-02-30")]
    [InlineData("25.12.2026")]
    [InlineData("2026-2-3")]
    [InlineData("tomorrow")]
    public void A_daily_date_that_is_no_date_is_named(string date)
    {
        Assert.Null(Flowerbed.Options.Parse(new[] { "--daily", date, "--headless" }, out var error));
        Assert.Equal($"--daily takes a date as YYYY-MM-DD, such as 2026-12-25, or nothing for today (not '{date}')", error);
    }

    [Theory]
    [InlineData(new[] { "--daily" }, null)]
    [InlineData(new[] { "--daily", "--headless" }, null)]
    [InlineData(new[] { "--headless", "--daily", "2028-02-29" }, "2028-02-29")]
    public void The_daily_flag_takes_a_date_or_none(string[] args, string? date)
    {
        var o = Flowerbed.Options.Parse(args, out var error);
        Assert.True(o != null, error);
        Assert.True(o.Daily);
        Assert.Equal(date, o.DailyDate?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(args.Contains("--headless"), o.Headless);
    }

    [Fact]
    public void A_run_with_a_daily_date_plays_that_bed_and_names_it_in_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-daily-");
        try
        {
            var args = new[] { "--headless", "--daily", "2027-01-01", "--frames", "20", "--data-dir", dir.FullName };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(DesktopRun.Metadata("Flowerbed"), args, TimeSpan.FromMinutes(1), display: false);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains("Daily bed daily-2027-01-01-2ec786f1", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
