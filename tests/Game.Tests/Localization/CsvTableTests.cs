using Flowerbed.Engine.Core;
using Flowerbed.Game.Ui.Localization;
using static Flowerbed.Game.Ui.Localization.LocalizationSystem;

namespace Game.Tests.Localization;

[Collection("Game")]
public sealed class CsvTableTests : IDisposable
{
    private readonly string _contentRoot = Application.ContentRoot;

    public void Dispose()
    {
        Application.ContentRoot = _contentRoot;
        LocalizationSystem.Reset();
    }

    private static CSVLoader Loader(string text)
    {
        var loader = new CSVLoader();
        loader.LoadText(text);
        return loader;
    }

    [Fact]
    public void A_header_without_a_French_column_still_gives_English_and_Russian()
    {
        LocalizationSystem.InitFromText("\"key\", \"en\", \"ru\"\nhello,Hello,Привет\n");

        language = Language.English;
        Assert.Equal("Hello", Localize("hello"));
        language = Language.Russian;
        Assert.Equal("Привет", Localize("hello"));
        // A language the table has no column for reads the English texts.
        language = Language.French;
        Assert.Equal("Hello", Localize("hello"));
        Assert.Equal("missing_key", Localize("missing_key"));
        Assert.Null(new LocalizedString("missing_key").Value);
    }

    [Theory]
    [InlineData("\"key\", \"en\", \"ru\"\n\"greet\",\"Hello, friend\",\"Привет, друг\"\n", "Hello, friend", "Привет, друг")]
    [InlineData("\"key\", \"en\", \"ru\"\r\ngreet, \"Hi\",\"Здравствуй\"\r\nnext,Next,Далее\r\n", "Hi", "Здравствуй")]
    [InlineData("\"key\", \"en\", \"ru\"\ngreet,\"Say \"\"hi\"\"\",Ну\ngreet,Second,Второй\n", "Say \"\"hi", "Ну")]
    public void Fields_are_split_outside_quotes_and_trimmed(string table, string english, string russian)
    {
        var loader = Loader(table);

        var en = loader.GetDictionaryValues("en");
        var ru = loader.GetDictionaryValues("ru");

        Assert.Equal(english, en["greet"]);
        Assert.Equal(russian, ru["greet"]);
        Assert.All(en.Values.Concat(ru.Values), text => Assert.DoesNotContain('\r', text));
    }

    [Fact]
    public void Damaged_rows_are_named_and_skipped_and_the_rest_loads()
    {
        var table = "\"key\", \"en\", \"ru\"\n" +
                    "before,Before,До\n" +
                    "unclosed,\"Hello, there,Привет\n" +      // an odd quote: the row is one field
                    "short,Only English\n" +                   // no Russian column
                    ",No key,Нет ключа\n" +
                    "commas," + new string(',', 200_000) + "\n" + // a hostile row
                    "\n" +
                    "after,After,После";
        using var log = new LogCapture();
        var loader = Loader(table);

        var en = loader.GetDictionaryValues("en");
        var ru = loader.GetDictionaryValues("ru");

        Assert.Equal(new[] { "after", "before", "short" }, en.Keys.Order());
        Assert.Equal(new[] { "after", "before" }, ru.Keys.Order());
        Assert.Equal("После", ru["after"]);
        Assert.Contains(log.Warnings, w => w.Contains("row 3") && w.Contains("quote"));
        Assert.Contains(log.Warnings, w => w.Contains("row 5") && w.Contains("no key"));
        Assert.Contains(log.Warnings, w => w.Contains("row 6") && w.Contains("commas"));
    }

    [Fact]
    public void A_missing_empty_or_oversized_table_shows_keys_and_is_logged()
    {
        var root = GameFixture.NewTempDir("flowerbed-content");
        try
        {
            Application.ContentRoot = root;
            var folder = Path.Combine(root, "Localization");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "Localization.csv");
            var cases = new (string Label, Action Prepare, string Fault)[]
            {
                ("missing", () => { }, "not found"),
                ("empty", () => File.WriteAllText(file, ""), "empty"),
                ("oversized", () =>
                {
                    using var f = new FileStream(file, FileMode.Create);
                    f.SetLength(CSVLoader.MaxTableBytes + 1);
                }, "more than"),
            };
            foreach (var (label, prepare, fault) in cases)
            {
                prepare();
                LocalizationSystem.Reset();
                language = Language.German;
                using var log = new LogCapture();

                Assert.Equal(TextKeys.Hud.Play, Localize(TextKeys.Hud.Play));
                Assert.True(log.Errors.Any(e => e.Contains(fault)), label);
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_table_is_refused_without_waiting()
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = GameFixture.NewTempDir("flowerbed-content");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Localization"));
            var fifo = Path.Combine(root, "Localization", "Localization.csv");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
            Application.ContentRoot = root;
            using var log = new LogCapture();

            var lookup = Task.Run(() => Localize(TextKeys.Hud.Play));

            Assert.True(await Task.WhenAny(lookup, Task.Delay(TimeSpan.FromSeconds(10))) == lookup, "reading a pipe as the table hung");
            Assert.Equal(TextKeys.Hud.Play, await lookup);
            Assert.Contains(log.Errors, e => e.Contains("not a regular file"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
