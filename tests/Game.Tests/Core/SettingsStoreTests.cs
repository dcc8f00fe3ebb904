using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Core;

[Collection("Store")]
public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    [InlineData("game_data", -1430225979)]
    [InlineData("_game_data", 217040638)]
    public void String_hash_matches_known_values(string text, int expected)
    {
        Assert.Equal(expected, JsonHash.StringHash(text));
    }

    [Fact]
    public void First_start_in_a_missing_folder_creates_an_empty_object()
    {
        var nested = Path.Combine(_data.Folder, "not", "yet");
        Application.PersistentDataPath = nested;

        Assert.False(SaveManager.HasKey("anything"));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(nested, "SettingsData.json")));
    }

    [Fact]
    public void File_keeps_insertion_order_and_two_space_indent()
    {
        SaveManager.Add("b", 1);
        SaveManager.Add("a", "x");
        SaveManager.Add("b", true);
        SaveManager.Add("big", 1L << 40);
        Assert.Equal(5, SaveManager.GetValue<int>("n", 5));
        Assert.False(SaveManager.GetBoolValue("flag"));
        Assert.Equal("", SaveManager.GetStringValue("s"));
        SaveManager.Remove("absent");

        Assert.Equal(
            "{\n" +
            "  \"b\": true,\n" +
            "  \"a\": \"x\",\n" +
            "  \"big\": 1099511627776,\n" +
            "  \"n\": \"5\",\n" +
            "  \"flag\": false,\n" +
            "  \"s\": \"\"\n" +
            "}", _data.ReadSettings());

        _data.Restart();
        Assert.Equal(5, SaveManager.GetValue<int>("n"));
        Assert.Equal(1L << 40, SaveManager.GetValue<long>("big"));
        Assert.Equal(JTokenType.Integer, SaveManager.GetRawValue("big")!.Type);
        Assert.True(SaveManager.GetValue<bool>("b"));

        SaveManager.Remove("a");
        Assert.DoesNotContain("\"a\"", _data.ReadSettings());
    }

    // (kind, ticks past 06:07:08, expected text without the zone of a local time)
    public static TheoryData<DateTimeKind, long, string> Dates => new()
    {
        { DateTimeKind.Utc, 0, "2024-03-05T06:07:08Z" },
        { DateTimeKind.Utc, 1_234_560, "2024-03-05T06:07:08.123456Z" },
        { DateTimeKind.Unspecified, 0, "2024-03-05T06:07:08" },
        { DateTimeKind.Unspecified, 5, "2024-03-05T06:07:08.0000005" },
        { DateTimeKind.Local, 0, "2024-03-05T06:07:08" },
        { DateTimeKind.Local, 1_234_567, "2024-03-05T06:07:08.1234567" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void Dates_are_written_as_ISO_text_and_read_back_as_dates_of_the_same_kind(DateTimeKind kind, long extraTicks, string text)
    {
        var date = new DateTime(2024, 3, 5, 6, 7, 8, kind).AddTicks(extraTicks);
        if (kind == DateTimeKind.Local)
        {
            var offset = TimeZoneInfo.Local.GetUtcOffset(date);
            text += (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString(@"hh\:mm", CultureInfo.InvariantCulture);
        }

        SaveManager.Add("plain", date);
        SaveManagerSafe.Add("offered_at", date);
        Assert.Contains($"\"plain\": \"{text}\"", _data.ReadSettings());

        _data.Restart();
        Assert.Equal(JTokenType.Date, SaveManager.GetRawValue("plain")!.Type);
        var plain = SaveManager.GetValue<DateTime>("plain");
        var safe = SaveManagerSafe.GetValue("offered_at", DateTime.MinValue);
        Assert.Equal(date.Ticks, plain.Ticks);
        Assert.Equal(kind, plain.Kind);
        Assert.Equal(date.Ticks, safe.Ticks);
        Assert.Equal(kind, safe.Kind);
    }

    [Fact]
    public void Text_that_looks_like_a_date_is_read_back_as_a_date()
    {
        SaveManager.Add("when", "2024-03-05T06:07:08Z");
        _data.Restart();

        var raw = SaveManager.GetRawValue("when")!;
        Assert.Equal(JTokenType.Date, raw.Type);
        Assert.Equal(DateTimeKind.Utc, ((DateTime)raw).Kind);
    }

    [Fact]
    public void Safe_entry_stands_under_hashed_keys_with_its_check()
    {
        SaveManagerSafe.Add("game_data", "{\"coins\":3}");

        var file = JObject.Parse(_data.ReadSettings());
        Assert.Equal("{\"coins\":3}", (string?)file["-1430225979"]);
        Assert.Equal(JTokenType.Integer, file["217040638"]!.Type);
        Assert.Equal(JsonHash.StringHash("{\"coins\":3}") ^ SaveManagerSafe.Salt, (int)file["217040638"]!);
        Assert.Equal("{\"coins\":3}", SaveManagerSafe.GetValue<string?>("game_data", null));
    }

    [Fact]
    public void Safe_value_edited_by_hand_yields_wrong_result_after_restart()
    {
        SaveManagerSafe.Add("lvl_passed", 3);
        SaveManagerSafe.Add("flag", true);
        var valueKey = SaveManagerSafe.ValueKey("lvl_passed");
        var edited = _data.ReadSettings().Replace($"\"{valueKey}\": 3", $"\"{valueKey}\": 4");
        _data.WriteSettings(edited);

        _data.Restart();
        Assert.Equal(-1, SaveManagerSafe.GetValue("lvl_passed", -1));
        Assert.Equal(-1, SaveManagerSafe.GetValue("lvl_passed", -1));
        Assert.True(SaveManagerSafe.GetValue("flag", false));
        Assert.Equal(edited, _data.ReadSettings());

        SaveManagerSafe.Add("lvl_passed", 4);
        Assert.Equal(4, SaveManagerSafe.GetValue("lvl_passed", -1));
    }

    [Fact]
    public void Safe_read_of_a_never_written_key_stores_empty_entries_and_fails()
    {
        Assert.Equal("wrong", SaveManagerSafe.GetValue("never", "wrong"));

        Assert.True(SaveManagerSafe.HasKey("never"));
        Assert.Equal("0", (string?)SaveManager.GetRawValue(SaveManagerSafe.CheckKey("never")));
        Assert.Equal("", (string?)SaveManager.GetRawValue(SaveManagerSafe.ValueKey("never")));
    }

    [Fact]
    public void Safe_remove_needs_both_entries()
    {
        SaveManagerSafe.Add("kept", 1);
        SaveManager.Remove(SaveManagerSafe.CheckKey("kept"));
        SaveManagerSafe.Remove("kept");
        Assert.True(SaveManagerSafe.HasKey("kept"));

        SaveManagerSafe.Add("gone", 1);
        SaveManagerSafe.Remove("gone");
        Assert.False(SaveManagerSafe.HasKey("gone"));
        Assert.False(SaveManager.HasKey(SaveManagerSafe.CheckKey("gone")));
    }

    [Fact]
    public void Unconvertible_value_falls_back_with_a_warning()
    {
        using var log = new LogCapture();
        SaveManagerSafe.Add("x", "abc");
        SaveManager.Add("y", "abc");

        Assert.Equal(-7, SaveManagerSafe.GetValue("x", -7));
        Assert.Equal(0, SaveManager.GetValue<int>("y"));
        Assert.Equal(9, SaveManager.GetValue("y", 9));
        Assert.False(SaveManager.GetBoolValue("y"));
        Assert.Equal(4, log.Warnings.Count());
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("not json {")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"a\": 1} {\"b\": 2}")]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(string damaged)
    {
        _data.WriteSettings(damaged);
        using var log = new LogCapture();

        Assert.False(SaveManager.HasKey("a"));
        SaveManager.Add("fresh", 1);

        var bad = Assert.Single(_data.BadFiles());
        Assert.Equal(damaged, File.ReadAllText(bad));
        var error = Assert.Single(log.Errors);
        Assert.Contains(_data.SettingsPath, error);
        Assert.Contains(bad, error);
        Assert.Equal("{\n  \"fresh\": 1\n}", _data.ReadSettings());
    }

    [Fact]
    public void Leftover_temp_file_is_ignored_and_removed()
    {
        _data.WriteSettings("{\"a\": 1}");
        File.WriteAllText(_data.TempPath, "{\"a\": 2, half writ");
        using var log = new LogCapture();

        Assert.Equal(1, SaveManager.GetValue<int>("a"));
        Assert.False(File.Exists(_data.TempPath));
        Assert.Empty(log.Errors);
        Assert.Empty(_data.BadFiles());
    }

    [Fact]
    public void Failed_writes_keep_memory_and_log_once_per_run_of_failures()
    {
        Assert.False(SaveManager.HasKey("a"));
        using var log = new LogCapture();
        // A folder where the temporary file should go makes every write fail, even for root.
        Directory.CreateDirectory(_data.TempPath);

        SaveManager.Add("a", 1);
        SaveManagerSafe.Add("b", 2);
        Assert.Single(log.Errors);
        Assert.Equal(1, SaveManager.GetValue<int>("a"));
        Assert.Equal(2, SaveManagerSafe.GetValue("b", -1));
        Assert.Equal("{}", _data.ReadSettings());

        Directory.Delete(_data.TempPath);
        SaveManager.Add("c", 3);
        Assert.Single(log.Errors);
        _data.Restart();
        Assert.Equal(1, SaveManager.GetValue<int>("a"));
        Assert.Equal(2, SaveManagerSafe.GetValue("b", -1));

        Directory.CreateDirectory(_data.TempPath);
        SaveManager.Add("d", 4);
        Assert.Equal(2, log.Errors.Count());
    }
}
