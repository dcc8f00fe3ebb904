using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Progression;

/// <summary>
/// Decides when the rate prompt is offered: once the level starts of this run exceed
/// <see cref="LvlAfterWhich"/>, and only on a day after <see cref="OfferedAtDate"/>. The first live
/// controller stays for the whole run; a later copy destroys its own object.
/// </summary>
/// <remarks>
/// <see cref="OfferedAtDate"/> is a calendar day of the player's clock, stored as a date without a
/// zone (a JSON date with no offset, kind unspecified). Such a value is read back with the same
/// ticks and kind whatever the machine's time zone is then, so its integrity check keeps matching
/// after the zone changes. A day written by an older build as a local time with an offset is still
/// accepted after a zone change (see <see cref="ReadOfferedAt"/>) and rewritten as a plain day.
/// </remarks>
public sealed class RateAppController : Component
{
    public const string OfferedAtKey = "offered_at";
    public const string LvlPassedKey = "lvl_passed";
    public const int DefaultLvlAfterWhich = 3;

    private static RateAppController? _instance;
    private static int _lvlPassed;

    private Template? _rateAppWindow;
    private int _lvlAfterWhich = DefaultLvlAfterWhich;
    private PaletteWindow? _paletteWindow;
    private Window? _shownWindow;

    public static RateAppController? Instance => IsAlive(_instance) ? _instance : null;

    /// <summary>The day from which the prompt may come again: the minimum date when never put off, the maximum when off for good.</summary>
    public static DateTime OfferedAtDate { get; set; } = DateTime.MinValue;

    /// <summary>
    /// Level starts in this run since the last reset. Setting it, while a controller is in the
    /// scene, writes the value to the store and, unless it is 0, offers the prompt.
    /// </summary>
    public static int LvlPassed
    {
        get => _lvlPassed;
        set
        {
            _lvlPassed = value;
            var controller = Instance;
            if (controller == null) return;
            SaveManagerSafe.Add(LvlPassedKey, value);
            if (value != 0) controller.ShowRateAppWindow();
        }
    }

    /// <summary>The prompt window's template.</summary>
    public Template? RateAppWindow { get => _rateAppWindow; set => _rateAppWindow = value; }

    /// <summary>The prompt comes once <see cref="LvlPassed"/> exceeds this number.</summary>
    public int LvlAfterWhich { get => _lvlAfterWhich; set => _lvlAfterWhich = value; }

    /// <summary>The prompt open now, or none.</summary>
    public Window? ShownWindow => IsAlive(_shownWindow) && !_shownWindow!.IsClosed ? _shownWindow : null;

    public override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    public override void OnEnable()
    {
        if (_instance != this) return;
        OfferedAtDate = ReadOfferedAt();
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Opens the prompt when enough levels were started, over a palette window that it hides meanwhile.</summary>
    public void ShowRateAppWindow()
    {
        if (LvlPassed - 1 < _lvlAfterWhich) return;
        if (ShownWindow != null) return;
        if (_rateAppWindow == null)
        {
            Log.Error("The rate prompt has no window to open");
            return;
        }

        var last = WindowManager.Instance.LastOpened;
        if (last is PaletteWindow palette)
        {
            _paletteWindow = palette;
            palette.GameObject.SetActive(false);
        }
        _shownWindow = WindowManager.Instance.Open(_rateAppWindow, true, true);
    }

    /// <summary>The prompt closed: the palette window hidden for it comes back.</summary>
    public void OnCloseAppRateWindow()
    {
        _shownWindow = null;
        var palette = _paletteWindow;
        _paletteWindow = null;
        if (IsAlive(palette) && !palette!.IsClosed) palette.GameObject.SetActive(true);
    }

    /// <summary>Sets <see cref="OfferedAtDate"/> and stores it: the minimum and maximum dates as they are, any other as its calendar day.</summary>
    public static void StoreOfferedAt(DateTime date)
    {
        OfferedAtDate = AsDay(date);
        SaveManagerSafe.Add(OfferedAtKey, new JValue(OfferedAtDate));
    }

    /// <summary>
    /// The stored day, or the minimum date when there is none or its check fails. A local time
    /// with an offset (as older builds wrote it) is read by the store in the machine's current
    /// zone; when the zone has changed since, its check is tried against the wall times the same
    /// moment had at the other offsets, and a match is kept and rewritten as a plain day.
    /// </summary>
    public static DateTime ReadOfferedAt()
    {
        if (!SaveManagerSafe.HasKey(OfferedAtKey)) return DateTime.MinValue;
        var date = SaveManagerSafe.GetValue(OfferedAtKey, (DateTime?)null);
        if (date is { } checkedDate) return AsDay(checkedDate);

        if (SaveManager.GetRawValue(SaveManagerSafe.ValueKey(OfferedAtKey)) is not JValue { Value: DateTime { Kind: DateTimeKind.Local } local })
            return DateTime.MinValue;
        if (SaveManager.GetRawValue(SaveManagerSafe.CheckKey(OfferedAtKey)) is not JValue { Type: JTokenType.Integer } check)
            return DateTime.MinValue;
        var expected = check.Value<long>();
        var moment = local.ToUniversalTime().Ticks;
        for (var minutes = -14 * 60; minutes <= 14 * 60; minutes += 15)
        {
            var ticks = moment + TimeSpan.FromMinutes(minutes).Ticks;
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) continue;
            var written = new DateTime(ticks, DateTimeKind.Local);
            if ((JsonHash.DateHash(written) ^ SaveManagerSafe.Salt) != expected) continue;
            StoreOfferedAt(written);
            return OfferedAtDate;
        }
        return DateTime.MinValue;
    }

    private static DateTime AsDay(DateTime date)
    {
        if (date.Ticks == DateTime.MinValue.Ticks) return DateTime.MinValue;
        if (date.Ticks == DateTime.MaxValue.Ticks) return DateTime.MaxValue;
        if (date.Kind == DateTimeKind.Utc) date = date.ToLocalTime();
        return DateTime.SpecifyKind(date.Date, DateTimeKind.Unspecified);
    }
}
