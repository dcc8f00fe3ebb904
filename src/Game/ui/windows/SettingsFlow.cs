using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// Re-flows the settings window for the player's text size, so a larger size draws larger labels
/// rather than fitting them back to their old boxes. A row whose label would grow less than the
/// text size asks on its one line takes a second line for it (the row grows, the rows under it move
/// down); the foot row of buttons whose labels would grow less stands as two rows of wider buttons,
/// the pages end higher and the window grows by <see cref="StackedGrowth"/>. At the normal text size
/// nothing moves. Worked out again whenever the text size, a label or a box width changes.
/// </summary>
public sealed class SettingsFlow : Component
{
    /// <summary>One row of a page: its band, authored height and label; the parts hung from its top.</summary>
    public sealed class Row
    {
        public required RectTransform Band { get; init; }
        public required Text Label { get; init; }
        public float Height { get; init; }
        internal (RectTransform part, float y)[] Top = Array.Empty<(RectTransform, float)>();
    }

    /// <summary>A page: its rows top to bottom, their spacing, and the page's rectangle.</summary>
    public sealed class Page
    {
        public required RectTransform Rect { get; init; }
        public List<Row> Rows { get; } = new();
        public float Spacing { get; init; }
        /// <summary>The spacing while the foot row stands as two rows (the page is shorter then).</summary>
        public float StackedSpacing { get; init; }
    }

    /// <summary>The least share of the asked growth a label may fall short by before its box re-flows.</summary>
    public const float Slack = 0.97f;

    public List<Page> Pages { get; } = new();
    /// <summary>The foot row's buttons, left to right.</summary>
    public IReadOnlyList<RectTransform> Foot { get; set; } = Array.Empty<RectTransform>();
    /// <summary>The foot row's labels at their authored size, in the buttons' order.</summary>
    public IReadOnlyList<Text> FootLabels { get; set; } = Array.Empty<Text>();
    public float FootAuthoredFontSize { get; set; }
    /// <summary>The content's width the foot row spans, its gap, the stacked buttons' height and gap.</summary>
    public float FootWidth { get; set; }
    public float StackedButtonHeight { get; set; }
    public float StackedGap { get; set; }
    /// <summary>The page's bottom strip kept for one row of buttons, and the margin under them.</summary>
    public float PageBottom { get; set; }
    public float FootMargin { get; set; }
    /// <summary>Where the pages start under the tabs.</summary>
    public float PageTop { get; set; }
    /// <summary>How much taller the window stands while the foot row is two rows.</summary>
    public float StackedGrowth { get; set; }
    /// <summary>The row's single line: its height and the label's inset in it.</summary>
    public float LineHeight { get; set; }
    public float LabelInset { get; set; }

    private (Vector2 position, Vector2 size)[]? _foot;
    private Vector2? _window;
    private float _scale = float.NaN;
    private string[] _seen = Array.Empty<string>();
    private float[] _widths = Array.Empty<float>();

    /// <summary>Whether the foot row stands as two rows now.</summary>
    public bool Stacked { get; private set; }

    public override void Update()
    {
        var labels = Pages.SelectMany(p => p.Rows.Select(r => r.Label)).Concat(FootLabels).ToList();
        if (_seen.Length != labels.Count)
        {
            _seen = new string[labels.Count];
            _widths = new float[labels.Count];
        }
        var same = _scale == Text.SizeScale;
        for (var i = 0; i < labels.Count; i++)
        {
            var width = ((RectTransform)labels[i].Transform).Size.X;
            if (!ReferenceEquals(_seen[i], labels[i].Content) || _widths[i] != width) same = false;
            _seen[i] = labels[i].Content;
            _widths[i] = width;
        }
        if (same) return;
        _scale = Text.SizeScale;
        Apply();
    }

    private void Apply()
    {
        var asked = Text.SizeScale;
        _foot ??= Foot.Select(b => (b.AnchoredPosition, b.SizeDelta)).ToArray();
        if (Transform is RectTransform root) _window ??= root.SizeDelta;

        // Judged in the boxes the labels have on one row, whichever way the row stands now.
        Stacked = asked > 1f && FootLabels.Count == Foot.Count && FootLabels.Select((t, i) =>
            Shortfall(t.Content, FootAuthoredFontSize, _foot[i].size - (Foot[i].Size - ((RectTransform)t.Transform).Size), asked)).Any(s => s);
        PlaceFoot();
        if (Transform is RectTransform window && _window is { } authored)
            window.SizeDelta = Stacked ? authored + new Vector2(0, StackedGrowth) : authored;
        var bottom = Stacked ? 2 * StackedButtonHeight + StackedGap + FootMargin + 22 : PageBottom;

        foreach (var page in Pages)
        {
            page.Rect.SizeDelta = page.Rect.SizeDelta with { Y = -PageTop - bottom };
            var top = 0f;
            foreach (var row in page.Rows)
            {
                if (row.Top.Length == 0)
                    row.Top = Enumerable.Range(0, row.Band.Transform.ChildCount)
                        .Select(i => row.Band.Transform.GetChild(i) as RectTransform)
                        .Where(c => c != null && c.AnchorMin.Y == 1 && c.AnchorMax.Y == 1)
                        .Select(c => (c!, c!.AnchoredPosition.Y)).ToArray();
                var extra = SecondLine(row.Label, asked);
                var label = (RectTransform)row.Label.Transform;
                label.SizeDelta = label.SizeDelta with { Y = LineHeight - LabelInset + extra };
                foreach (var (part, y) in row.Top) part.AnchoredPosition = part.AnchoredPosition with { Y = y - extra / 2 };
                row.Band.SizeDelta = row.Band.SizeDelta with { Y = row.Height + extra };
                row.Band.AnchoredPosition = row.Band.AnchoredPosition with { Y = -top };
                top += row.Height + extra + (Stacked ? page.StackedSpacing : page.Spacing);
            }
        }
    }

    /// <summary>
    /// The height a row's label takes beyond its one line: a line of the label's size when one line
    /// grows less than asked and the label breaks between its words, each word whole on its line,
    /// larger than one line draws it; else none (a word is never cut).
    /// </summary>
    private float SecondLine(Text label, float asked)
    {
        var box = new Vector2(((RectTransform)label.Transform).Size.X, LineHeight - LabelInset);
        label.Wrap = false;
        var content = label.Content;
        if (asked <= 1f || string.IsNullOrEmpty(content) || !Shortfall(content, label.FontSize, box, asked)) return 0;
        var size = label.ScaledFontSize;
        var words = content.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2) return 0;
        // Every word fits the width alone at the full size, so the lines never break inside a word.
        if (words.Any(w => TextFit.Of(w, size, label.MinFontSize, true, false, box, Text.Measurer).Size < size - 0.01f)) return 0;
        var extra = size * TextMeasure.LineHeight;
        var one = TextFit.Of(content, size, label.MinFontSize, true, false, box, Text.Measurer).Size;
        var two = TextFit.Of(content, size, label.MinFontSize, true, true, box with { Y = box.Y + extra }, Text.Measurer).Size;
        if (two <= one + 0.5f) return 0;
        label.Wrap = true;
        return extra;
    }

    // Whether a one-line text at this font size grows in this box by less than the text size asks.
    private static bool Shortfall(string content, float fontSize, Vector2 box, float asked)
    {
        if (string.IsNullOrEmpty(content) || !(fontSize > 0)) return false;
        var normal = TextFit.Of(content, fontSize, 1f, true, false, box, Text.Measurer).Size;
        var large = TextFit.Of(content, fontSize * asked, 1f, true, false, box, Text.Measurer).Size;
        return large < Slack * asked * normal;
    }

    // The foot buttons as authored on one row, or two to a row, the last row's centred, at the foot.
    private void PlaceFoot()
    {
        if (_foot == null) return;
        if (!Stacked)
        {
            for (var i = 0; i < Foot.Count; i++) (Foot[i].AnchoredPosition, Foot[i].SizeDelta) = _foot[i];
            return;
        }
        var width = (FootWidth - StackedGap) / 2;
        var rows = (Foot.Count + 1) / 2;
        for (var i = 0; i < Foot.Count; i++)
        {
            var (column, row) = (i % 2, i / 2);
            var inRow = row == rows - 1 ? Foot.Count - row * 2 : 2;
            var x = inRow == 1 ? 0 : (column - 0.5f) * (width + StackedGap);
            var y = FootMargin + StackedButtonHeight / 2 + (rows - 1 - row) * (StackedButtonHeight + StackedGap);
            Foot[i].AnchoredPosition = new Vector2(x, y);
            Foot[i].SizeDelta = new Vector2(width, StackedButtonHeight);
        }
    }
}
