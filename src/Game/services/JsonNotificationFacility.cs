using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Services;

/// <summary>
/// The desktop's notification facility: the channels and the pending notifications are kept in
/// "notifications.json" in the data folder, and a timer of the user's (see the README) shows the
/// due ones through <see cref="DeliverDue"/>. The file is read once, on first use, and replaced
/// whole and atomically after every change (a scope of <see cref="BeginChange"/> is one change),
/// so a kill at any moment leaves the old schedule or the new one.
/// <para>
/// Each pending notification keeps its moment in UTC, which is what decides when it is due, and
/// the local wall time it was scheduled for with that moment's zone offset; the two must agree,
/// so a change of time zone never moves a notification and a hand-edited time is caught.
/// </para>
/// <para>
/// The file is outside input: only a regular file of at most <see cref="MaxFileBytes"/> is read
/// (a pipe, a device or a link to one is never opened for reading, so nothing can hang); a
/// damaged one is set aside as "notifications.json.bad-&lt;UTC stamp&gt;" and the facility starts
/// empty, so the next schedule rebuilds it. A file that cannot be read or set aside is left as it
/// is and not overwritten while this facility lives. A read-only facility (the listing of the
/// command line) changes nothing on disk: it names the fault in <see cref="LoadFault"/> instead.
/// </para>
/// </summary>
public sealed class JsonNotificationFacility : INotificationFacility
{
    public const string FileName = "notifications.json";
    public const int MaxFileBytes = 1024 * 1024;
    private const int FormatVersion = 1;
    private const string UtcFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";
    private const string WallFormat = "yyyy-MM-dd'T'HH:mm:sszzz";

    private readonly string _path;
    private readonly TimeZoneInfo _zone;
    private List<NotificationChannel> _channels = new();
    private readonly List<PendingNotification> _pending = new();
    private int _nextId = 1;
    private bool _loaded;
    private readonly bool _readOnly;
    private readonly DataFileWriter _writer = new("the notifications file");
    private int _changeDepth;
    private bool _dirty;

    /// <param name="path">the file; by default "notifications.json" in the data folder as it is now</param>
    /// <param name="zone">the local time zone (the machine's by default)</param>
    /// <param name="readOnly">read the file only: nothing is moved, removed or written</param>
    public JsonNotificationFacility(string? path = null, TimeZoneInfo? zone = null, bool readOnly = false)
    {
        _path = path ?? Path.Combine(Application.PersistentDataPath, FileName);
        _zone = zone ?? TimeZoneInfo.Local;
        _readOnly = readOnly;
    }

    public string FilePath => _path;
    public TimeZoneInfo Zone => _zone;

    /// <summary>Where a damaged file was moved when it was loaded, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>What was wrong with the file when it was loaded (damaged or unreadable), or null.</summary>
    public string? LoadFault
    {
        get
        {
            EnsureLoaded();
            return _loadFault;
        }
    }

    private string? _loadFault;

    public IReadOnlyList<NotificationChannel> Channels
    {
        get
        {
            EnsureLoaded();
            return _channels.ToArray();
        }
    }

    public IReadOnlyList<PendingNotification> Pending
    {
        get
        {
            EnsureLoaded();
            return _pending.ToArray();
        }
    }

    public void Initialize(IReadOnlyList<NotificationChannel> channels)
    {
        EnsureLoaded();
        if (channels is null || _channels.SequenceEqual(channels)) return;
        _channels = channels.ToList();
        Changed();
    }

    public GameNotification? CreateNotification() => new();

    public PendingNotification? ScheduleNotification(GameNotification notification)
    {
        if (notification is null) return null;
        EnsureLoaded();
        DateTime utc;
        try
        {
            utc = ToUtc(notification.DeliveryTime);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"A notification for {notification.DeliveryTime:s} cannot be scheduled: {e.Message}");
            return null;
        }
        var copy = new GameNotification
        {
            Title = notification.Title ?? "",
            Body = notification.Body ?? "",
            Group = notification.Group ?? "",
            DeliveryTime = notification.DeliveryTime,
            SmallIcon = notification.SmallIcon,
            LargeIcon = notification.LargeIcon,
            BadgeNumber = notification.BadgeNumber,
        };
        var pending = new PendingNotification(NewId(), copy, utc, WallTime(utc), changed: Changed);
        Insert(pending);
        Changed();
        return pending;
    }

    public void CancelAllNotifications()
    {
        EnsureLoaded();
        if (_pending.Count == 0) return;
        _pending.Clear();
        Changed();
    }

    public IDisposable BeginChange()
    {
        EnsureLoaded();
        _changeDepth++;
        return new ChangeScope(this);
    }

    /// <summary>
    /// Takes every notification whose moment has come by <paramref name="now"/> (local time, from
    /// the calendar) off the list with one replacement of the file, then shows each, earliest
    /// first. Removed before shown, so a notification is shown at most once; when the file cannot
    /// be written nothing is removed, nothing is shown and null is returned. Returns the
    /// notifications shown.
    /// </summary>
    public IReadOnlyList<PendingNotification>? DeliverDue(DateTime now, Action<PendingNotification> show) =>
        DeliverDue(now, p =>
        {
            show(p);
            return true;
        });

    /// <summary>
    /// As <see cref="DeliverDue(DateTime, Action{PendingNotification})"/>; when <paramref name="show"/>
    /// returns false (it had no time left), that notification and the later ones are put back on
    /// the list, still due, with one more replacement of the file.
    /// </summary>
    public IReadOnlyList<PendingNotification>? DeliverDue(DateTime now, Func<PendingNotification, bool> show)
    {
        EnsureLoaded();
        var nowUtc = ToUtc(now);
        var due = _pending.Where(p => p.FireTimeUtc <= nowUtc).ToList();
        if (due.Count == 0) return due;

        _pending.RemoveAll(due.Contains);
        if (_changeDepth > 0) _dirty = true;
        else if (!Save())
        {
            foreach (var p in due) Insert(p);
            return null;
        }

        var shown = new List<PendingNotification>(due.Count);
        for (var i = 0; i < due.Count; i++)
        {
            var p = due[i];
            bool done;
            try
            {
                done = show(p);
            }
            catch (Exception e)
            {
                Log.Error($"The notification '{p.Title}' could not be shown: {e.Message}");
                done = true;
            }
            if (done)
            {
                shown.Add(p);
                continue;
            }
            foreach (var left in due.Skip(i)) Insert(left);
            Changed();
            break;
        }
        return shown;
    }

    /// <summary>The local time, in this facility's zone, at which a notification is shown.</summary>
    public DateTime LocalFireTime(PendingNotification pending) => TimeZoneInfo.ConvertTimeFromUtc(pending.FireTimeUtc, _zone);

    // ---- time ----

    /// <summary>A calendar time (local unless marked UTC) as UTC; a wall time skipped by a clock change moves on past the gap.</summary>
    private DateTime ToUtc(DateTime time)
    {
        if (time.Kind == DateTimeKind.Utc) return time;
        var wall = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
        for (var i = 0; i < 16 && _zone.IsInvalidTime(wall); i++) wall = wall.AddMinutes(15);
        return TimeZoneInfo.ConvertTimeToUtc(wall, _zone);
    }

    private DateTimeOffset WallTime(DateTime utc)
    {
        var offset = _zone.GetUtcOffset(utc);
        return new DateTimeOffset(DateTime.SpecifyKind(utc + offset, DateTimeKind.Unspecified), offset);
    }

    /// <summary>
    /// A positive id that no pending notification has: the next of the count, and once the count
    /// has reached the largest id, the lowest one free (there are never more than a few pending).
    /// </summary>
    private int NewId()
    {
        if (_nextId < int.MaxValue) return _nextId++;
        var used = _pending.Select(p => p.Id).ToHashSet();
        var id = 1;
        while (used.Contains(id)) id++;
        return id;
    }

    private void Insert(PendingNotification pending)
    {
        var index = _pending.FindIndex(p => p.FireTimeUtc > pending.FireTimeUtc || (p.FireTimeUtc == pending.FireTimeUtc && p.Id > pending.Id));
        if (index < 0) _pending.Add(pending);
        else _pending.Insert(index, pending);
    }

    // ---- changes ----

    private void Changed()
    {
        if (_changeDepth > 0)
        {
            _dirty = true;
            return;
        }
        Save();
    }

    private void EndChange()
    {
        if (--_changeDepth > 0 || !_dirty) return;
        _dirty = false;
        Save();
    }

    private sealed class ChangeScope(JsonNotificationFacility owner) : IDisposable
    {
        private JsonNotificationFacility? _owner = owner;

        public void Dispose()
        {
            _owner?.EndChange();
            _owner = null;
        }
    }

    // ---- the file ----

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!_readOnly) DataFile.RemoveLeftoverTemp(_path, "the notifications file");
        switch (DataFile.ReadText(_path, MaxFileBytes, out var text, out var fault))
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.Unreadable:
                _loadFault = fault;
                _writer.Block("the notifications file cannot be read");
                if (!_readOnly) Log.Error($"The notifications file '{_path}' cannot be read ({fault}); it is left as it is and not written this run, so no notification is kept");
                return;
            case ReadOutcome.Damaged:
                SetAside(fault);
                return;
        }
        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            _channels.Clear();
            _pending.Clear();
            _nextId = 1;
            SetAside(e.Message);
        }
    }

    private void Parse(string text)
    {
        JObject root;
        using (var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 16 })
        {
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject) throw new FormatException("it does not hold a JSON object");
            root = JObject.Load(reader);
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment) throw new FormatException("it holds more text after the JSON object");
        }
        if (Int(root, "version") != FormatVersion) throw new FormatException($"it is not of format version {FormatVersion}");

        foreach (var item in List(root, "channels"))
        {
            var c = Obj(item, "a channel");
            _channels.Add(new NotificationChannel(Str(c, "id"), Str(c, "name"), Str(c, "description"))
            {
                CanShowBadge = Bool(c, "showBadge"),
                EnableLights = Bool(c, "lights"),
                EnableVibration = Bool(c, "vibration"),
                Importance = Enum<NotificationImportance>(c, "importance"),
                Popup = Bool(c, "popup"),
                LockScreenVisibility = Enum<LockScreenVisibility>(c, "lockScreen"),
            });
        }

        var maxId = 0;
        foreach (var item in List(root, "pending"))
        {
            var p = Obj(item, "a pending notification");
            var id = Int(p, "id");
            if (id <= 0) throw new FormatException($"a pending notification has the id {id}");
            var fireAt = DateTime.ParseExact(Str(p, "fireAtUtc"), UtcFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            var scheduledFor = DateTimeOffset.ParseExact(Str(p, "scheduledFor"), WallFormat, CultureInfo.InvariantCulture);
            if (scheduledFor.UtcDateTime != fireAt)
                throw new FormatException($"notification {id}: its UTC time {Str(p, "fireAtUtc")} and its wall time {Str(p, "scheduledFor")} disagree");
            var notification = new GameNotification
            {
                Title = Str(p, "title"),
                Body = Str(p, "body"),
                Group = Str(p, "channel"),
                DeliveryTime = scheduledFor.DateTime,
                SmallIcon = OptStr(p, "smallIcon"),
                LargeIcon = OptStr(p, "largeIcon"),
                BadgeNumber = OptInt(p, "badge"),
            };
            Insert(new PendingNotification(id, notification, fireAt, scheduledFor, Bool(p, "reschedule"), Changed));
            maxId = Math.Max(maxId, id);
        }
        var nextId = Int(root, "nextId");
        _nextId = maxId == int.MaxValue ? int.MaxValue : Math.Max(nextId, maxId + 1);
    }

    private string Serialize()
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        using (var w = new JsonTextWriter(text) { Formatting = Formatting.Indented, Indentation = 2, Culture = CultureInfo.InvariantCulture })
        {
            w.WriteStartObject();
            w.WritePropertyName("version");
            w.WriteValue(FormatVersion);
            w.WritePropertyName("nextId");
            w.WriteValue(_nextId);
            w.WritePropertyName("channels");
            w.WriteStartArray();
            foreach (var c in _channels)
            {
                w.WriteStartObject();
                Write(w, "id", c.Id);
                Write(w, "name", c.Name);
                Write(w, "description", c.Description);
                Write(w, "showBadge", c.CanShowBadge);
                Write(w, "lights", c.EnableLights);
                Write(w, "vibration", c.EnableVibration);
                Write(w, "importance", c.Importance.ToString());
                Write(w, "popup", c.Popup);
                Write(w, "lockScreen", c.LockScreenVisibility.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WritePropertyName("pending");
            w.WriteStartArray();
            foreach (var p in _pending)
            {
                w.WriteStartObject();
                Write(w, "id", p.Id);
                Write(w, "fireAtUtc", p.FireTimeUtc.ToString(UtcFormat, CultureInfo.InvariantCulture));
                Write(w, "scheduledFor", p.ScheduledFor.ToString(WallFormat, CultureInfo.InvariantCulture));
                Write(w, "channel", p.Channel);
                Write(w, "title", p.Title);
                Write(w, "body", p.Body);
                Write(w, "smallIcon", p.Notification.SmallIcon);
                Write(w, "largeIcon", p.Notification.LargeIcon);
                Write(w, "badge", p.Notification.BadgeNumber);
                Write(w, "reschedule", p.Reschedule);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return text.ToString() + "\n";
    }

    private static void Write(JsonTextWriter w, string name, object? value)
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    }

    private bool Save()
    {
        if (_readOnly) return false;
        return _writer.TryReplace(_path, Serialize(), "The schedule is kept in memory and written by the next change that succeeds");
    }

    private void SetAside(string fault)
    {
        _loadFault = fault;
        if (_readOnly)
        {
            // Listing only: the file stays as it is, and nothing is written over it.
            _writer.Block("the notifications file is damaged");
            return;
        }
        if (!DataFile.SetAside(_path, out var badPath, out var error))
        {
            _writer.Block("the notifications file cannot be used");
            Log.Error($"The notifications file '{_path}' cannot be used ({fault}) and could not be moved to '{badPath}' ({error}); " +
                      "it is left as it is and not written this run, so no notification is kept");
            return;
        }
        SetAsidePath = badPath;
        Log.Error($"The notifications file '{_path}' cannot be used ({fault}); it was moved to '{badPath}' and the schedule starts empty");
    }

    // ---- strict reading of the file's values ----

    private static JToken Get(JObject o, string name) =>
        o.TryGetValue(name, StringComparison.Ordinal, out var token) ? token : throw new FormatException($"'{name}' is missing");

    private static JObject Obj(JToken token, string what) => token as JObject ?? throw new FormatException($"{what} is not an object");

    private static JArray List(JObject o, string name) => Get(o, name) as JArray ?? throw new FormatException($"'{name}' is not a list");

    private static string Str(JObject o, string name) =>
        Get(o, name) is JValue { Type: JTokenType.String, Value: string s } ? s : throw new FormatException($"'{name}' is not a text");

    private static string? OptStr(JObject o, string name) =>
        !o.TryGetValue(name, StringComparison.Ordinal, out var t) || t.Type == JTokenType.Null ? null : Str(o, name);

    private static bool Bool(JObject o, string name) =>
        Get(o, name) is JValue { Type: JTokenType.Boolean, Value: bool b } ? b : throw new FormatException($"'{name}' is not true or false");

    private static int Int(JObject o, string name) =>
        Get(o, name) is JValue { Type: JTokenType.Integer } v ? checked((int)(long)v) : throw new FormatException($"'{name}' is not a whole number");

    private static int? OptInt(JObject o, string name) =>
        !o.TryGetValue(name, StringComparison.Ordinal, out var t) || t.Type == JTokenType.Null ? null : Int(o, name);

    private static T Enum<T>(JObject o, string name) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(Str(o, name), ignoreCase: false, out var value) && System.Enum.IsDefined(value)
            ? value
            : throw new FormatException($"'{name}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
}
