using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Localization;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Game.Tests.Services;

[Collection("Game")]
public sealed class NotificationsTests : IDisposable
{
    private static readonly DateTime Day = new(2025, 3, 10);

    private static readonly Dictionary<string, string> English = new()
    {
        [TextKeys.Reminders.Title] = "Your garden misses you",
        [TextKeys.Reminders.Body] = "A new flowerbed\tis waiting\nfor you",
    };

    private static readonly Dictionary<string, string> French = new()
    {
        [TextKeys.Reminders.Title] = "Votre jardin vous attend",
        [TextKeys.Reminders.Body] = "Un nouveau parterre vous attend",
    };

    private readonly MovableClock _clock = new();

    public NotificationsTests()
    {
        PushNotificationsManager.ResetForTests();
        Calendar.Clock = _clock;
    }

    public void Dispose()
    {
        Calendar.Clock = new SystemClock();
        PushNotificationsManager.ResetForTests();
    }

    private GameFixture Start(DateTime now, string? dataDir = null)
    {
        _clock.Now = now;
        return GameFixture.Start(dataDir);
    }

    private static PushNotificationsManager Manager => PushNotificationsManager.Instance ?? throw new InvalidOperationException("No notification manager");

    private static string FilePath(GameFixture game) => Path.Combine(game.DataDir, JsonNotificationFacility.FileName);

    /// <summary>The file as the next run of the executable finds it.</summary>
    private static JsonNotificationFacility Reload(GameFixture game) => new(FilePath(game));

    private static void AssertDailyFrom(DateTime firstDay, int hour, JsonNotificationFacility facility)
    {
        var expected = Enumerable.Range(0, 14).Select(d => firstDay.AddDays(d).AddHours(hour)).ToArray();
        Assert.Equal(expected, facility.Pending.Select(facility.LocalFireTime).ToArray());
        Assert.All(facility.Pending, p => Assert.Equal(PushNotificationsManager.ChannelId, p.Channel));
    }

    [Theory]
    [InlineData(14, 37, 14, 14)]
    [InlineData(7, 5, 7, 10)]
    [InlineData(23, 10, 23, 10)]
    public void A_first_start_saves_its_hour_and_schedules_a_fortnight_at_the_hour_kept_between_ten_and_twenty_two(
        int hour, int minute, int savedHour, int reminderHour)
    {
        PushNotificationsManager.Localizer = key => English[key];
        using var game = Start(Day.AddHours(hour).AddMinutes(minute));

        Assert.Equal(savedHour, Manager.HourForSendPush);
        Assert.Equal(savedHour, game.Game.HourForSendPush);
        SaveManager.ResetForTests();
        Assert.Equal(savedHour, DataController.LoadGame().pushHour);

        var file = Reload(game);
        Assert.Equal(new[] { "game_channel0", "news_channel2", "reminder_channel1" }, file.Channels.Select(c => c.Id));
        AssertDailyFrom(Day.AddDays(1), reminderHour, file);
        Assert.All(file.Pending, p => Assert.Equal((English[TextKeys.Reminders.Title], English[TextKeys.Reminders.Body]), (p.Title, p.Body)));

        // A later run keeps the saved hour, whatever the time it starts at, and schedules from its own tomorrow.
        _clock.Now = Day.AddDays(5).AddHours(hour < 12 ? 20 : 8).AddMinutes(minute);
        using var next = game.Restart();
        Assert.Equal(savedHour, Manager.HourForSendPush);
        AssertDailyFrom(Day.AddDays(6), reminderHour, Reload(next));
    }

    [Fact]
    public void Switching_off_cancels_every_reminder_and_switching_on_again_schedules_fourteen_from_tomorrow()
    {
        using var game = Start(Day.AddHours(14).AddMinutes(37));
        Assert.Equal(14, Reload(game).Pending.Count);

        _clock.Now = Day.AddDays(3).AddHours(9);
        Manager.PushesEnable = false;
        Manager.ManageNotifications();
        Assert.Empty(Reload(game).Pending);

        // Saved off, a new run keeps it off: the controller hands the switch over before the rebuild.
        game.Game.SaveGame();
        using (var off = game.Restart())
        {
            Assert.False(Manager.PushesEnable);
            Assert.Empty(Reload(off).Pending);

            Manager.PushesEnable = true;
            Manager.ManageNotifications();
            AssertDailyFrom(Day.AddDays(4), 14, Reload(off));
        }
    }

    [Fact]
    public void A_facility_that_gives_no_notification_skips_that_day_only()
    {
        using var game = Start(Day.AddHours(16));
        var facility = new RefusingFacility(new JsonNotificationFacility(FilePath(game)), refuseCall: 3);
        Manager.Configure(facility, null);

        Manager.ManageNotifications();

        var days = Reload(game).Pending.Select(p => p.ScheduledFor.Day).ToArray();
        Assert.Equal(Enumerable.Range(11, 14).Where(d => d != 13), days);
    }

    [Fact]
    public void The_listing_shows_the_texts_as_scheduled_and_delivery_two_days_on_shows_two_and_keeps_twelve()
    {
        PushNotificationsManager.Localizer = key => English[key];
        using var game = Start(Day.AddHours(14).AddMinutes(37));
        // A language chosen later does not change what is already scheduled.
        PushNotificationsManager.Localizer = key => French[key];

        var output = new StringWriter();
        Assert.Equal(0, ReminderCommands.List(output, new StringWriter(), Reload(game)));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(14, lines.Length);
        Assert.Equal("2025-03-11 14:00\tgame_channel0\tYour garden misses you\tA new flowerbed is waiting for you", lines[0]);
        Assert.StartsWith("2025-03-24 14:00\t", lines[13]);

        _clock.Now = Day.AddDays(2).AddHours(14).AddMinutes(37);
        var shown = new List<PendingNotification>();
        Assert.Equal(0, ReminderCommands.DeliverDue(new StringWriter(), new StringWriter(), Reload(game), shown.Add));
        var file = Reload(game);
        Assert.Equal(new[] { Day.AddDays(1).AddHours(14), Day.AddDays(2).AddHours(14) }, shown.Select(file.LocalFireTime));
        Assert.Equal(12, file.Pending.Count);
        Assert.Equal(Day.AddDays(3).AddHours(14), file.LocalFireTime(file.Pending[0]));

        // Each is shown once: a second run of the timer finds nothing due.
        shown.Clear();
        ReminderCommands.DeliverDue(new StringWriter(), new StringWriter(), Reload(game), shown.Add);
        Assert.Empty(shown);
        Assert.Equal(12, Reload(game).Pending.Count);
    }

    [Fact]
    public void A_notification_keeps_its_moment_when_the_time_zone_changes()
    {
        var dir = GameFixture.NewTempDir("flowerbed-zone");
        try
        {
            var path = Path.Combine(dir, JsonNotificationFacility.FileName);
            var paris = TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");
            var moscow = TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "Test+3", "Test+3");
            var before = new JsonNotificationFacility(path, paris);
            before.ScheduleNotification(new GameNotification { Title = "t", Body = "b", Group = "game_channel0", DeliveryTime = Day.AddHours(14) });

            var after = new JsonNotificationFacility(path, moscow);
            var pending = Assert.Single(after.Pending);
            Assert.Equal(new DateTime(2025, 3, 10, 13, 0, 0, DateTimeKind.Utc), pending.FireTimeUtc);
            Assert.Equal(new DateTimeOffset(Day.AddHours(14), TimeSpan.FromHours(1)), pending.ScheduledFor);
            Assert.Equal(Day.AddHours(16), after.LocalFireTime(pending));
            Assert.Empty(after.DeliverDue(Day.AddHours(15).AddMinutes(59), _ => { })!);
            Assert.Single(after.DeliverDue(Day.AddHours(16), _ => { })!);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<string> DamagedFiles => new() { "not json", "cut short", "2 MB", "empty", "times disagree", "a text where a number goes", "fifo", "link to /dev/zero", "folder" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_damaged_notifications_file_is_set_aside_and_the_schedule_rebuilt(string damage)
    {
        if (damage == "fifo" && !OperatingSystem.IsLinux()) return;
        var dataDir = GameFixture.NewTempDir("flowerbed-damaged");
        var path = Path.Combine(dataDir, JsonNotificationFacility.FileName);
        try
        {
            // A real schedule first, so the damage is done to the file the game writes.
            using (Start(Day.AddHours(12), dataDir)) { }
            var good = File.ReadAllText(path);
            byte[]? original = null;
            void Write(string text) => File.WriteAllText(path, text);
            switch (damage)
            {
                case "not json": Write("reminders: 14"); break;
                case "cut short": Write(good[..(good.Length / 2)]); break;
                case "2 MB": Write(new string(' ', 2 * 1024 * 1024) + good); break;
                case "empty": Write(""); break;
                case "times disagree": Write(new Regex(@"(""fireAtUtc"": ""[-\d]+T)\d\d").Replace(good, "${1}03", 1)); break;
                case "a text where a number goes": Write(good.Replace("\"nextId\": 15", "\"nextId\": \"15\"")); break;
                case "fifo":
                    File.Delete(path);
                    using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!)
                        mkfifo.WaitForExit();
                    break;
                case "link to /dev/zero":
                    File.Delete(path);
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case "folder":
                    File.Delete(path);
                    Directory.CreateDirectory(Path.Combine(path, "inside"));
                    break;
            }
            if (damage is not ("fifo" or "link to /dev/zero" or "folder")) original = File.ReadAllBytes(path);

            using var log = new LogCapture();
            var started = Task.Run(() => Start(Day.AddDays(1).AddHours(18), dataDir));
            Assert.True(await Task.WhenAny(started, Task.Delay(TimeSpan.FromSeconds(60))) == started, "the game hung on the notifications file");
            using var game = await started;

            var bad = Assert.Single(Directory.GetFileSystemEntries(dataDir, JsonNotificationFacility.FileName + ".bad-*"));
            Assert.Matches(@"\.bad-\d{14}$", bad);
            Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(bad));
            if (original != null) Assert.Equal(original, File.ReadAllBytes(bad));
            if (damage == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(bad).LinkTarget);

            Assert.Null(new FileInfo(path).LinkTarget);
            AssertDailyFrom(Day.AddDays(2), 12, Reload(game));
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void A_notifications_path_that_cannot_be_read_is_left_alone_and_the_game_plays_on()
    {
        var dataDir = GameFixture.NewTempDir("flowerbed-unreadable");
        var path = Path.Combine(dataDir, JsonNotificationFacility.FileName);
        File.WriteAllText(path, "{}");
        var open = DataFile.OpenForReading;
        DataFile.OpenForReading = p => p == path ? throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : open(p);
        try
        {
            using var log = new LogCapture();
            using var game = Start(Day.AddHours(12), dataDir);
            game.Step(1);

            Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("cannot be read"));
            Assert.Equal("{}", File.ReadAllText(path));
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dataDir).Where(e => Path.GetFileName(e).StartsWith(JsonNotificationFacility.FileName)));
            Assert.Equal(12, game.Game.HourForSendPush);
        }
        finally
        {
            DataFile.OpenForReading = open;
            Directory.Delete(dataDir, true);
        }
    }

    public static TheoryData<string, bool, bool> Clients => new()
    {
        // client script, shown by the client, printed
        { "exit 0", true, false },
        { "exit 1", true, true },
        { "", false, true },
    };

    [Theory]
    [MemberData(nameof(Clients))]
    public void The_desktop_shows_a_reminder_through_notify_send_with_its_texts_as_plain_arguments_else_prints_it(
        string script, bool clientRuns, bool printed)
    {
        if (OperatingSystem.IsWindows()) return;
        var bin = GameFixture.NewTempDir("flowerbed-bin");
        var record = Path.Combine(bin, "args");
        try
        {
            if (script.Length > 0)
            {
                var client = Path.Combine(bin, DesktopNotifier.ClientName);
                File.WriteAllText(client, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n{script}\n");
                File.SetUnixFileMode(client, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            var title = "-u critical $(touch pwned)";
            var body = "; rm -rf ~ `id`";
            var pending = new PendingNotification(1, new GameNotification { Title = title, Body = body, Group = "game_channel0" },
                DateTime.UtcNow, DateTimeOffset.Now);
            var console = new StringWriter();

            new DesktopNotifier(console, bin).Show(pending);

            if (clientRuns) Assert.Equal(new[] { "--app-name=Flowerbed", "--", title, body }, File.ReadAllLines(record));
            else Assert.False(File.Exists(record));
            Assert.Equal(printed ? $"Reminder: {title}: {body}" + Environment.NewLine : "", console.ToString());
            Assert.False(File.Exists(Path.Combine(bin, "pwned")));
        }
        finally
        {
            Directory.Delete(bin, true);
        }
    }

    private sealed class MovableClock : IClock
    {
        public DateTime Now { get; set; }
    }

    /// <summary>The file's facility, except that one call of <see cref="CreateNotification"/> gives none.</summary>
    private sealed class RefusingFacility(INotificationFacility inner, int refuseCall) : INotificationFacility
    {
        private int _calls;

        public IReadOnlyList<NotificationChannel> Channels => inner.Channels;
        public IReadOnlyList<PendingNotification> Pending => inner.Pending;
        public void Initialize(IReadOnlyList<NotificationChannel> channels) => inner.Initialize(channels);
        public GameNotification? CreateNotification() => ++_calls == refuseCall ? null : inner.CreateNotification();
        public PendingNotification? ScheduleNotification(GameNotification notification) => inner.ScheduleNotification(notification);
        public void CancelAllNotifications() => inner.CancelAllNotifications();
        public IDisposable BeginChange() => inner.BeginChange();
    }
}
