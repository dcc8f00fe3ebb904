using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Color = Flowerbed.Engine.Rendering.Color;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.UI;

/// <summary>
/// A caption that shows the chosen option (its text and picture) and opens a list of every option
/// when clicked. The list takes the rectangle of <see cref="Template"/> (by default just below the
/// caption, as wide as it, one caption height per option); each option gets an equal share of its
/// height. The list keeps within <see cref="ListBounds"/> (the canvas when none is set): it opens
/// above the caption when there is no room below, and where neither side holds every option it
/// shows as many rows as the roomier side holds and scrolls, by the wheel or the Up and Down keys
/// (which also move the highlighted row; Enter picks it, Escape closes the list). Picking an option
/// sets <see cref="Value"/> and closes the list; a click anywhere else closes it too. Derived
/// widgets may add to the click (see <see cref="OnPointerClick"/>).
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry of the list: a text, a picture, or both.</summary>
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string? text, Sprite? image = null)
        {
            this.Text = text;
            this.Image = image;
        }

        public string? Text { get; set; }
        public Sprite? Image { get; set; }
    }

    /// <summary>The key names the open list listens for, besides Enter and Escape.</summary>
    public const string KeyUp = "Up";
    public const string KeyDown = "Down";

    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;
    private int _first;
    private int _shown;
    private int _highlight;
    private float _rowHeight;
    private static Dropdown? _expanded;
    private static long _keysTakenFrame = -1;
    // The frame the list opened in: the key that opened it is not taken again by the open list.
    private long _shownFrame = -1;

    public List<OptionData> Options { get; } = new();
    public event Action<int>? OnValueChanged;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Shows the chosen option's picture (hidden when the option has none).</summary>
    public Image? CaptionImage { get; set; }
    /// <summary>The rectangle of the list (usually an inactive child); set its size to size the list.</summary>
    public RectTransform? Template { get; set; }

    // The look of the list.
    public Color ListColor { get; set; } = Color.White;
    public Color ItemColor { get; set; } = Color.White;
    public Color SelectedItemColor { get; set; } = new(0.93f, 0.95f, 0.88f);
    public Color ItemTextColor { get; set; } = new(0.29f, 0.35f, 0.23f);
    public float ItemFontSize { get; set; } = 48;
    public Sprite ItemSprite { get; set; } = new("dropdown item") { CornerRadius = 0.2f };

    /// <summary>The rectangle the open list keeps within (a window's panel, say); the canvas when none is set.</summary>
    public RectTransform? ListBounds { get; set; }
    /// <summary>Canvas units the open list keeps from the edges of <see cref="ListBounds"/>.</summary>
    public float ListVerticalMargin { get; set; } = 12;

    public bool IsExpanded => IsAlive(_list);
    /// <summary>The open list (its active children are the option rows shown, in option order), or null.</summary>
    public GameObject? List => IsExpanded ? _list : null;
    /// <summary>The first option the open list shows, and how many it shows (fewer than the options when it scrolls).</summary>
    public int FirstShown => _first;
    public int ShownCount => IsExpanded ? _shown : 0;
    /// <summary>The option the keys have moved to in the open list.</summary>
    public int Highlighted => _highlight;

    /// <summary>
    /// The keys of this frame belong to a dropdown list: one is open, or one took a key to close.
    /// Window shortcuts (Esc closes, Enter confirms) stand back then.
    /// </summary>
    public static bool OwnsKeys => (_expanded != null && _expanded.IsExpanded) || _keysTakenFrame == Time.FrameCount;

    /// <summary>The chosen option (clamped to the options); a change raises <see cref="OnValueChanged"/>, from code too.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify) Faults.Raise(OnValueChanged, v, this, nameof(OnValueChanged));
    }

    public void AddOptions(IEnumerable<OptionData> more)
    {
        Options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Brings the caption in line with the chosen option.</summary>
    public void RefreshShownValue()
    {
        var option = _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Content = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    public override void OnEnable() => RefreshShownValue();

    public override void OnDisable() => Hide();

    public override void OnDestroy() => Hide();

    /// <summary>A click opens the list (the list's blocker takes the clicks while it is open).</summary>
    public virtual void OnPointerClick(PointerEventData data)
    {
        if (!Interactable || !IsActiveAndEnabled || !CanvasGroup.AllowsInteraction(Transform)) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Enter (or the pad's A) on the focused dropdown: the list opens or closes, as a click does.</summary>
    public virtual void Submit() => OnPointerClick(new PointerEventData());

    /// <summary>An option was picked from the open list (<see cref="Value"/> already holds it, changed or not).</summary>
    protected virtual void OnPicked(int index, bool changed) { }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0 || Transform is not RectTransform self) return;
        _shownFrame = Time.FrameCount;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.RectTransform;
        var (min, size, shown) = ListRect(self, canvas);
        _shown = shown;
        _rowHeight = size.Y / shown;
        _highlight = Math.Clamp(_value, 0, Options.Count - 1);
        _first = Math.Clamp(_highlight - shown + 1, 0, Options.Count - shown);

        // A full-canvas catcher behind the list: a click outside the list closes it.
        _blocker = new GameObject(Name + " Blocker", ui: true);
        _blocker.Transform.SetParent(root, false);
        ((RectTransform)_blocker.Transform).Stretch();
        _blocker.AddComponent<Image>().Color = Color.Clear;
        var close = _blocker.AddComponent<Button>();
        close.PressFeedback = false;
        close.HoverFeedback = false;
        close.OnClick += Hide;

        _list = new GameObject(Name + " List", ui: true);
        _list.Transform.SetParent(root, false);
        ((RectTransform)_list.Transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, min, size);
        var back = _list.AddComponent<Image>();
        back.Sprite = ItemSprite;
        back.Color = ListColor;
        back.Shadow = 10;

        _expanded = this;
        BuildRows();
    }

    /// <summary>
    /// The list's rectangle on the canvas and the rows it shows: the template's rectangle, or one
    /// caption height per option below the caption; above the caption when it does not fit below;
    /// where it fits neither way, the roomier side, cut to whole rows.
    /// </summary>
    private (Vector2 min, Vector2 size, int shown) ListRect(RectTransform self, Canvas canvas)
    {
        var (ownMin, ownSize) = self.CanvasRect;
        Vector2 min, size;
        if (Template != null)
        {
            (min, size) = Template.CanvasRect;
        }
        else
        {
            size = new Vector2(ownSize.X, ownSize.Y * Options.Count);
            min = new Vector2(ownMin.X, ownMin.Y - size.Y);
        }
        var (low, high) = Bounds(canvas);
        var ownTop = ownMin.Y + ownSize.Y;
        var below = min.Y >= low;
        if (below) return (min, size, Options.Count);
        if (ownTop + size.Y <= high) return (min with { Y = ownTop }, size, Options.Count);

        // Neither side holds every row: the roomier side, whole rows only, scrolled.
        var row = size.Y / Options.Count;
        var roomBelow = Math.Max(0, (min.Y + size.Y) - low);
        var roomAbove = Math.Max(0, high - ownTop);
        var up = roomAbove > roomBelow;
        var shown = Math.Clamp((int)MathF.Floor(Math.Max(roomAbove, roomBelow) / Math.Max(row, 1e-3f)), 1, Options.Count);
        var height = row * shown;
        var top = min.Y + size.Y;
        return (new Vector2(min.X, up ? ownTop : top - height), new Vector2(size.X, height), shown);
    }

    /// <summary>The lowest and highest canvas Y the list may reach.</summary>
    private (float low, float high) Bounds(Canvas canvas)
    {
        float low = 0, high = canvas.Size.Y;
        if (ListBounds != null && IsAlive(ListBounds))
        {
            var (bMin, bSize) = ListBounds.CanvasRect;
            var scale = ListBounds.Size.Y > 0 ? bSize.Y / ListBounds.Size.Y : 1f;
            low = Math.Max(low, bMin.Y + ListVerticalMargin * scale);
            high = Math.Min(high, bMin.Y + bSize.Y - ListVerticalMargin * scale);
        }
        return (low, Math.Max(low, high));
    }

    /// <summary>Fills the open list with the rows of the options from <see cref="FirstShown"/> on; rows shown before are taken away.</summary>
    private void BuildRows()
    {
        if (!IsAlive(_list)) return;
        var list = _list!.Transform;
        for (var i = list.ChildCount - 1; i >= 0; i--)
        {
            var old = list.GetChild(i).GameObject;
            old.SetActive(false);
            Destroy(old);
        }
        var share = 1f / _shown;
        for (var slot = 0; slot < _shown; slot++)
            AddRow(list, _first + slot, 1f - (slot + 1) * share, 1f - slot * share, _rowHeight);
        if (_shown < Options.Count) AddScrollMarks(list);
    }

    /// <summary>A thin bar at the list's right edge: where the rows shown lie among all of them.</summary>
    private void AddScrollMarks(Transform list)
    {
        var track = new GameObject(Name + " Scrollbar", ui: true);
        track.Transform.SetParent(list, false);
        var top = 1f - (float)_first / Options.Count;
        var bottom = 1f - (float)(_first + _shown) / Options.Count;
        ((RectTransform)track.Transform).Set(new Vector2(1, bottom), new Vector2(1, top), new Vector2(1, 0.5f), new Vector2(-2, 0), new Vector2(6, -8));
        var image = track.AddComponent<Image>();
        image.Sprite = new Sprite("dropdown scroll") { CornerRadius = 0.5f };
        image.Color = ItemTextColor.WithAlpha(0.35f);
        image.RaycastTarget = false;
    }

    /// <summary>Moves the open list by <paramref name="rows"/> (positive: towards the last option).</summary>
    public void Scroll(int rows)
    {
        if (!IsExpanded || _shown >= Options.Count) return;
        var first = Math.Clamp(_first + rows, 0, Options.Count - _shown);
        if (first == _first) return;
        _first = first;
        _highlight = Math.Clamp(_highlight, _first, _first + _shown - 1);
        BuildRows();
    }

    /// <summary>Moves the highlight of the open list by <paramref name="step"/> options, scrolling it into view.</summary>
    public void MoveHighlight(int step)
    {
        if (!IsExpanded) return;
        _highlight = Math.Clamp(_highlight + step, 0, Options.Count - 1);
        if (_highlight < _first) _first = _highlight;
        else if (_highlight >= _first + _shown) _first = _highlight - _shown + 1;
        BuildRows();
    }

    public override void Update()
    {
        if (!IsExpanded) return;
        var wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0) Scroll(wheel > 0 ? -(int)MathF.Ceiling(wheel) : (int)MathF.Ceiling(-wheel));
        if (_shownFrame == Time.FrameCount) return;
        // The pad's d-pad, A and B work the list as the arrows, Enter and Esc do.
        if (Input.GetKeyDown(KeyUp) || Input.GetKeyDown("PadUp")) TakeKey(() => MoveHighlight(-1));
        if (Input.GetKeyDown(KeyDown) || Input.GetKeyDown("PadDown")) TakeKey(() => MoveHighlight(1));
        if (Input.GetKeyDown(Input.Enter) || Input.GetKeyDown("PadA")) TakeKey(() => Pick(_highlight));
        else if (Input.GetKeyDown(Input.Escape) || Input.GetKeyDown("PadB")) TakeKey(Hide);
    }

    /// <summary>No list holds the keys: for a fresh start.</summary>
    public static void ResetKeys()
    {
        _expanded = null;
        _keysTakenFrame = -1;
    }

    private static void TakeKey(Action act)
    {
        _keysTakenFrame = Time.FrameCount;
        act();
    }

    private void AddRow(Transform list, int index, float bottom, float top, float height)
    {
        var option = Options[index];
        var row = new GameObject($"{Name} Item {index}", ui: true);
        row.Transform.SetParent(list, false);
        ((RectTransform)row.Transform).Set(new Vector2(0, bottom), new Vector2(1, top), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, -6));
        var image = row.AddComponent<Image>();
        image.Sprite = ItemSprite;
        image.Color = index == _value ? SelectedItemColor : ItemColor;
        if (index == _highlight && index != _value)
        {
            image.OutlineWidth = 4;
            image.OutlineColor = ItemTextColor.WithAlpha(0.45f);
        }
        var button = row.AddComponent<Button>();
        button.PressFeedback = false;
        button.OnClick += () => Pick(index);

        var hasText = !string.IsNullOrEmpty(option.Text);
        if (option.Image != null)
        {
            var picture = new GameObject("Picture", ui: true);
            picture.Transform.SetParent(row.Transform, false);
            var side = height * 0.86f;
            var rt = (RectTransform)picture.Transform;
            if (hasText) rt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(side, side));
            else rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(side, side));
            var pic = picture.AddComponent<Image>();
            pic.Sprite = option.Image;
            pic.PreserveAspect = true;
            pic.RaycastTarget = false;
        }
        if (hasText)
        {
            var label = new GameObject("Label", ui: true);
            label.Transform.SetParent(row.Transform, false);
            var left = option.Image != null ? height * 0.86f + 32 : 24;
            ((RectTransform)label.Transform).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - 24) / 2, 0), new Vector2(-left - 24, 0));
            var text = label.AddComponent<Text>();
            text.Content = option.Text!;
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = option.Image != null ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
        }
    }

    private void Pick(int index)
    {
        Hide();
        var before = _value;
        Value = index;
        OnPicked(index, _value != before);
    }

    public void Hide()
    {
        if (IsAlive(_list)) Destroy(_list);
        if (IsAlive(_blocker)) Destroy(_blocker);
        _list = null;
        _blocker = null;
        if (_expanded == this) _expanded = null;
    }
}
