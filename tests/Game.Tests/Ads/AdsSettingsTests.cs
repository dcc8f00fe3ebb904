using System.Diagnostics;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Services;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Ads;

[Collection("Game")]
public sealed class AdsSettingsTests : IDisposable
{
    private readonly string _dir = GameFixture.NewTempDir("flowerbed-adsjson");
    private string SettingsPath => AdsSettings.PathIn(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("f1a9b3e7d", true)]
    [InlineData("123456789", true)]
    [InlineData("f1a9b3e7", false)]     // eight
    [InlineData("f1a9b3e7d0", false)]   // ten
    [InlineData("F1A9B3E7D", false)]    // upper case
    [InlineData("f1a9b3e7d\n", false)] // nine, then a line end (which "$" of a regular expression lets through)
    [InlineData("f1a9-3e7d", false)]
    [InlineData("f1a9b3e7д", false)]    // a Cyrillic letter
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_application_key_is_exactly_nine_digits_or_lower_case_letters(string? key, bool valid) =>
        Assert.Equal(valid, AdsSettings.IsAppKey(key));

    [Fact]
    public void The_application_key_appears_in_no_log_line_whether_it_is_good_or_bad()
    {
        const string key = "k3y9test7";
        using (var ads = AdGame.StartLoaded($$"""{ "appKey": "{{key}}", "failShow": false }"""))
        {
            Assert.Equal(key, ads.Manager.Settings.AppKey);
            Assert.True(ads.Network.IsInitialized);
            ads.Manager.ShowRewardVideoWithPlacement("DefaultRewardedVideo");
            ads.Game.Step(LocalAdNetwork.RewardedVideoLength + 0.5);
            ads.Game.Press("AdCloseButton");
            ads.Manager.ShowInterstitialVideoWithPlacement("DefaultInterstitial");
            ads.Game.Step(3);
            AssertNoKey(ads.Log, key);
        }

        // A key that is not nine digits or lower-case letters is replaced by the built-in one, unnamed.
        const string bad = "BAD-KEY-SECRET-42";
        using (var ads = AdGame.StartLoaded($$"""{ "appKey": "{{bad}}" }"""))
        {
            Assert.Equal(AdsSettings.DefaultAppKey, ads.Manager.Settings.AppKey);
            Assert.Contains(ads.Log.Warnings, w => w.Contains("appKey"));
            AssertNoKey(ads.Log, bad);
            AssertNoKey(ads.Log, AdsSettings.DefaultAppKey);
        }
    }

    private static void AssertNoKey(LogCapture log, string key)
    {
        Assert.NotEmpty(log.Entries);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_run_writes_the_defaults_and_reads_them_back()
    {
        var first = AdsSettings.Load(_dir);
        var json = JObject.Parse(File.ReadAllText(SettingsPath));
        Assert.Equal(AdsSettings.DefaultAppKey, (string?)json["appKey"]);
        Assert.Equal(1.5, (double)json["loadDelaySeconds"]!);
        Assert.Equal(1.0, (double)json["fillRate"]!);
        Assert.False((bool)json["failShow"]!);

        var again = AdsSettings.Load(_dir);
        Assert.Equal(first.ToJson(), again.ToJson());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Absurd_values_are_brought_into_range_with_a_warning_and_the_file_is_left_as_written()
    {
        const string text = """
            { "appKey": "abc", "loadDelaySeconds": -3, "fillRate": 7, "failShow": "yes",
              "dailyCaps": { "DefaultRewardedVideo": -1, "SkinWindowVideo": 2.5, "GiftWindowVideo": "many", "SkipLevelVideo": 1e12 } }
            """;
        File.WriteAllText(SettingsPath, text);
        using var log = new LogCapture();

        var s = AdsSettings.Load(_dir);

        Assert.Equal(AdsSettings.DefaultAppKey, s.AppKey);
        Assert.Equal(0f, s.LoadDelay);
        Assert.Equal(1f, s.FillRate);
        Assert.False(s.FailShow);
        Assert.Equal(0, s.DailyCaps["DefaultRewardedVideo"]);
        Assert.Equal(2, s.DailyCaps["SkinWindowVideo"]);
        Assert.False(s.DailyCaps.ContainsKey("GiftWindowVideo"));
        Assert.Equal(AdsSettings.MaxDailyCap, s.DailyCaps["SkipLevelVideo"]);
        Assert.Equal(8, log.Warnings.Count());
        Assert.Empty(log.Errors);
        Assert.Equal(text, File.ReadAllText(SettingsPath));
    }

    public static TheoryData<string> DamagedFiles => new() { "garbage", "not-object", "huge", "folder", "fifo", "dev-zero" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_the_defaults_are_used_and_written(string kind)
    {
        switch (kind)
        {
            case "garbage": File.WriteAllText(SettingsPath, "{ \"fillRate\": 0.5, "); break;
            case "not-object": File.WriteAllText(SettingsPath, "[1, 2, 3]"); break;
            case "huge": File.WriteAllText(SettingsPath, "{\"pad\": \"" + new string('x', (int)AdsSettings.MaxFileBytes) + "\"}"); break;
            case "folder": Directory.CreateDirectory(SettingsPath); break;
            case "fifo":
                if (!OperatingSystem.IsLinux()) return;
                Process.Start("mkfifo", SettingsPath).WaitForExit();
                break;
            case "dev-zero":
                if (!OperatingSystem.IsLinux()) return;
                File.CreateSymbolicLink(SettingsPath, "/dev/zero");
                break;
        }
        using var log = new LogCapture();

        var s = AdsSettings.Load(_dir);

        Assert.Equal(AdsSettings.Defaults().ToJson(), s.ToJson());
        var setAside = Directory.GetFileSystemEntries(_dir, AdsSettings.FileName + ".bad-*");
        Assert.Single(setAside);
        Assert.Matches(@"ads\.json\.bad-\d{14}$", setAside[0]);
        Assert.Contains(log.Errors, e => e.Contains(setAside[0]));
        Assert.Equal(AdsSettings.Defaults().ToJson(), File.ReadAllText(SettingsPath));
    }
}
