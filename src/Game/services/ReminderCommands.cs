using System.Globalization;
using System.Text;

namespace Flowerbed.Game.Services;

/// <summary>
/// The executable's reminder commands, run without a window and without the game: listing the
/// pending reminders, and showing the due ones (for a user's timer while the game is closed).
/// </summary>
public static class ReminderCommands
{
    /// <summary>The exit code of a reminder command whose file could not be read or written.</summary>
    public const int FileFault = 8;

    /// <summary>
    /// Writes one line per pending reminder, earliest first: local time, channel, title and body,
    /// separated by tabs. It only reads: a damaged or unreadable file is named, left as it is, and
    /// the command ends with <see cref="FileFault"/>.
    /// </summary>
    public static int List(TextWriter output, TextWriter errors, JsonNotificationFacility? facility = null)
    {
        facility ??= new JsonNotificationFacility(readOnly: true);
        if (facility.LoadFault is { } fault)
        {
            errors.WriteLine($"The reminders cannot be listed: {facility.FilePath} cannot be read ({fault}); it is left as it is");
            return FileFault;
        }
        var pending = facility.Pending;
        if (pending.Count == 0) errors.WriteLine($"No reminders are pending in {facility.FilePath}");
        foreach (var p in pending) output.WriteLine(FormatLine(facility, p));
        return 0;
    }

    /// <summary>
    /// Shows every reminder whose time has come (by the engine calendar) and takes it off the list;
    /// those the notifier had no time left for stay due for the next delivery.
    /// </summary>
    public static int DeliverDue(TextWriter output, TextWriter errors, JsonNotificationFacility? facility = null, Action<PendingNotification>? show = null)
    {
        facility ??= new JsonNotificationFacility();
        Func<PendingNotification, bool> tryShow = show != null ? p => { show(p); return true; } : new DesktopNotifier(output).TryShow;
        if (facility.DeliverDue(Flowerbed.Engine.Core.Calendar.Now, tryShow) == null)
        {
            errors.WriteLine($"The due reminders were not delivered: {facility.FilePath} could not be written");
            return FileFault;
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
