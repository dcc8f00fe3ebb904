using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A caption that shows the chosen option (its text and picture) and opens a list of every option
/// when clicked. The list takes the rectangle of <see cref="template"/> (by default just below the
/// caption, as wide as it, one caption height per option); each option gets an equal share of its
/// height. Picking an option sets <see cref="value"/> and closes the list; a click anywhere else
/// closes it too. Derived widgets may add to the click (see <see cref="OnPointerClick"/>).
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry of the list: a text, a picture, or both.</summary>
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string? text, Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }

        public string? text { get; set; }
        public Sprite? image { get; set; }
    }

    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;

    public List<OptionData> options { get; } = new();
    public event Action<int>? onValueChanged;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }
    /// <summary>Shows the chosen option's picture (hidden when the option has none).</summary>
    public Image? captionImage { get; set; }
    /// <summary>The rectangle of the list (usually an inactive child); set its size to size the list.</summary>
    public RectTransform? template { get; set; }

    // The look of the list.
    public Color listColor { get; set; } = Color.white;
    public Color itemColor { get; set; } = Color.white;
    public Color selectedItemColor { get; set; } = new(0.93f, 0.95f, 0.88f);
    public Color itemTextColor { get; set; } = new(0.29f, 0.35f, 0.23f);
    public float itemFontSize { get; set; } = 48;
    public Sprite itemSprite { get; set; } = new("dropdown item") { cornerRadius = 0.2f };

    public bool IsExpanded => IsAlive(_list);
    /// <summary>The open list (its children are the option rows, in option order), or null.</summary>
    public GameObject? List => IsExpanded ? _list : null;

    /// <summary>The chosen option (clamped to the options); a change raises <see cref="onValueChanged"/>, from code too.</summary>
    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify) Faults.Raise(onValueChanged, v, this, nameof(onValueChanged));
    }

    public void AddOptions(IEnumerable<OptionData> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Brings the caption in line with the chosen option.</summary>
    public void RefreshShownValue()
    {
        var option = _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = option?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image != null;
        }
    }

    public override void OnEnable() => RefreshShownValue();

    public override void OnDisable() => Hide();

    public override void OnDestroy() => Hide();

    /// <summary>A click opens the list (the list's blocker takes the clicks while it is open).</summary>
    public virtual void OnPointerClick(PointerEventData data)
    {
        if (!interactable || !isActiveAndEnabled || !CanvasGroup.AllowsInteraction(transform)) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || options.Count == 0 || transform is not RectTransform self) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.rectTransform;
        var (min, size) = ListRect(self, canvas);

        // A full-canvas catcher behind the list: a click outside the list closes it.
        _blocker = new GameObject(name + " Blocker", ui: true);
        _blocker.transform.SetParent(root, false);
        ((RectTransform)_blocker.transform).Stretch();
        _blocker.AddComponent<Image>().color = Color.clear;
        var close = _blocker.AddComponent<Button>();
        close.pressFeedback = false;
        close.hoverFeedback = false;
        close.onClick += Hide;

        _list = new GameObject(name + " List", ui: true);
        _list.transform.SetParent(root, false);
        ((RectTransform)_list.transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, min, size);
        var back = _list.AddComponent<Image>();
        back.sprite = itemSprite;
        back.color = listColor;
        back.shadow = 10;

        var rowHeight = 1f / options.Count;
        for (var i = 0; i < options.Count; i++) AddRow(_list.transform, i, 1f - (i + 1) * rowHeight, 1f - i * rowHeight, size.Y * rowHeight);
    }

    /// <summary>The list's rectangle on the canvas: the template's, or below the caption; above it when there is no room below.</summary>
    private (Vector2 min, Vector2 size) ListRect(RectTransform self, Canvas canvas)
    {
        var (ownMin, ownSize) = self.CanvasRect;
        Vector2 min, size;
        if (template != null)
        {
            (min, size) = template.CanvasRect;
        }
        else
        {
            size = new Vector2(ownSize.X, ownSize.Y * options.Count);
            min = new Vector2(ownMin.X, ownMin.Y - size.Y);
        }
        if (min.Y < 0 && ownMin.Y + ownSize.Y + size.Y <= canvas.size.Y) min.Y = ownMin.Y + ownSize.Y;
        return (min, size);
    }

    private void AddRow(Transform list, int index, float bottom, float top, float height)
    {
        var option = options[index];
        var row = new GameObject($"{name} Item {index}", ui: true);
        row.transform.SetParent(list, false);
        ((RectTransform)row.transform).Set(new Vector2(0, bottom), new Vector2(1, top), new Vector2(0.5f), Vector2.Zero, new Vector2(-12, -6));
        var image = row.AddComponent<Image>();
        image.sprite = itemSprite;
        image.color = index == _value ? selectedItemColor : itemColor;
        var button = row.AddComponent<Button>();
        button.pressFeedback = false;
        button.onClick += () => Pick(index);

        var hasText = !string.IsNullOrEmpty(option.text);
        if (option.image != null)
        {
            var picture = new GameObject("Picture", ui: true);
            picture.transform.SetParent(row.transform, false);
            var side = height * 0.86f;
            var rt = (RectTransform)picture.transform;
            if (hasText) rt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(side, side));
            else rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(side, side));
            var pic = picture.AddComponent<Image>();
            pic.sprite = option.image;
            pic.preserveAspect = true;
            pic.raycastTarget = false;
        }
        if (hasText)
        {
            var label = new GameObject("Label", ui: true);
            label.transform.SetParent(row.transform, false);
            var left = option.image != null ? height * 0.86f + 32 : 24;
            ((RectTransform)label.transform).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - 24) / 2, 0), new Vector2(-left - 24, 0));
            var text = label.AddComponent<Text>();
            text.text = option.text!;
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.alignment = option.image != null ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
        }
    }

    private void Pick(int index)
    {
        Hide();
        value = index;
    }

    public void Hide()
    {
        if (IsAlive(_list)) Destroy(_list);
        if (IsAlive(_blocker)) Destroy(_blocker);
        _list = null;
        _blocker = null;
    }
}
