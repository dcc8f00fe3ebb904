using System.Diagnostics;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Services;

namespace Game.Tests.Services;

/// <summary>The reminders file over a long life, read by the listing only, and a delivery whose client hangs.</summary>
[Collection("Game")]
public sealed class ReminderFileTests : IDisposable
{
    private readonly string _dir = GameFixture.NewTempDir("flowerbed-reminders");
    private string FilePath => Path.Combine(_dir, JsonNotificationFacility.FileName);

    public void Dispose() => Directory.Delete(_dir, true);

    private static string File1(int nextId, params int[] ids) => $$"""
        { "version": 1, "nextId": {{nextId}}, "channels": [], "pending": [
        {{string.Join(",\n", ids.Select((id, i) => $$"""
          { "id": {{id}}, "fireAtUtc": "2001-01-0{{i + 1}}T10:00:00Z", "scheduledFor": "2001-01-0{{i + 1}}T10:00:00+00:00", "channel": "game_channel0",
            "title": "T{{i}}", "body": "B{{i}}", "smallIcon": null, "largeIcon": null, "badge": null, "reschedule": false }
        """))}} ] }
        """;

    private static GameNotification Reminder(int day) =>
        new() { Title = "t", Body = "b", Group = "game_channel0", DeliveryTime = new DateTime(2030, 1, day, 10, 0, 0, DateTimeKind.Utc) };

    [Fact]
    public void Ids_stay_positive_and_distinct_after_the_largest_id_and_the_file_loads_again()
    {
        File.WriteAllText(FilePath, File1(int.MaxValue, int.MaxValue - 1, 1));
        var facility = new JsonNotificationFacility(FilePath, TimeZoneInfo.Utc);
        for (var day = 1; day <= 4; day++) Assert.NotNull(facility.ScheduleNotification(Reminder(day)));

        using var log = new LogCapture();
        var again = new JsonNotificationFacility(FilePath, TimeZoneInfo.Utc);
        var ids = again.Pending.Select(p => p.Id).ToList();
        Assert.Equal(6, ids.Count);
        Assert.All(ids, id => Assert.True(id > 0, $"id {id}"));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Null(again.LoadFault);
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(_dir, "*.bad-*"));
        Assert.NotNull(again.ScheduleNotification(Reminder(5)));
    }

    [Fact]
    public void The_listing_names_a_damaged_file_and_changes_nothing()
    {
        File.WriteAllText(FilePath, "reminders: 14");
        File.WriteAllText(FilePath + ".tmp", "half");
        var errors = new StringWriter();
        var previous = Application.PersistentDataPath;
        Application.PersistentDataPath = _dir;
        int exit;
        try
        {
            exit = ReminderCommands.List(new StringWriter(), errors);
        }
        finally
        {
            Application.PersistentDataPath = previous;
        }

        Assert.Equal(ReminderCommands.FileFault, exit);
        Assert.Contains(FilePath, errors.ToString());
        Assert.Equal("reminders: 14", File.ReadAllText(FilePath));
        Assert.Equal(new[] { FilePath, FilePath + ".tmp" }, Directory.GetFileSystemEntries(_dir).Order());
    }

    [Fact]
    public void A_client_that_hangs_is_waited_for_once_and_the_rest_stay_due()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(FilePath, File1(4, 1, 2, 3));
        var client = Path.Combine(_dir, DesktopNotifier.ClientName);
        File.WriteAllText(client, "#!/bin/sh\nsleep 30\n");
        File.SetUnixFileMode(client, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var console = new StringWriter();
        var notifier = new DesktopNotifier(console, _dir, TimeSpan.FromSeconds(1));
        var facility = new JsonNotificationFacility(FilePath, TimeZoneInfo.Utc);

        var clock = Stopwatch.StartNew();
        var shown = facility.DeliverDue(new DateTime(2002, 1, 1, 0, 0, 0, DateTimeKind.Utc), notifier.TryShow);
        clock.Stop();

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"the delivery took {clock.Elapsed}");
        Assert.Equal(new[] { 1 }, shown!.Select(p => p.Id));
        Assert.Equal("Reminder: T0: B0" + Environment.NewLine, console.ToString());
        Assert.Equal(new[] { 2, 3 }, new JsonNotificationFacility(FilePath, TimeZoneInfo.Utc).Pending.Select(p => p.Id));
    }
}
