using System.Globalization;
using System.Text;

namespace Notifications;

/// <summary>
/// The executable's reminder commands, run without a window and without the game: listing the
/// pending reminders, and showing the due ones (for a user's timer while the game is closed).
/// </summary>
public static class ReminderCommands
{
    /// <summary>Writes one line per pending reminder, earliest first: local time, channel, title and body, separated by tabs.</summary>
    public static int List(TextWriter output, TextWriter errors, JsonNotificationFacility? facility = null)
    {
        facility ??= new JsonNotificationFacility();
        var pending = facility.Pending;
        if (pending.Count == 0) errors.WriteLine($"No reminders are pending in {facility.FilePath}");
        foreach (var p in pending) output.WriteLine(FormatLine(facility, p));
        return 0;
    }

    /// <summary>Shows every reminder whose time has come (by the engine calendar) and takes it off the list.</summary>
    public static int DeliverDue(TextWriter output, TextWriter errors, JsonNotificationFacility? facility = null, Action<PendingNotification>? show = null)
    {
        facility ??= new JsonNotificationFacility();
        show ??= new DesktopNotifier(output).Show;
        if (facility.DeliverDue(Engine.Calendar.Now, show) == null)
        {
            errors.WriteLine($"The due reminders were not delivered: {facility.FilePath} could not be written");
            return 1;
        }
        return 0;
    }

    public static string FormatLine(JsonNotificationFacility facility, PendingNotification p) =>
        string.Join('\t',
            facility.LocalFireTime(p).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            OneLine(p.Channel),
            OneLine(p.Title),
            OneLine(p.Body));

    /// <summary>The text with every control character (line breaks, tabs, escapes) shown as a space.</summary>
    public static string OneLine(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var c in text) b.Append(char.IsControl(c) || c is '\u2028' or '\u2029' ? ' ' : c);
        return b.ToString();
    }
}
