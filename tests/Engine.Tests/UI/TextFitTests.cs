using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextFitTests
{
    /// <summary>Every character half an em wide, lines 1.2 em high.</summary>
    private sealed class HalfEm : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize * 1.2f);
    }

    [Theory]
    // text, size, min, best fit, wrap, box -> drawn size, lines, fits
    [InlineData("abcd", 10, 5, true, false, 20, 12, 10, 1, true)]        // exactly fits
    [InlineData("abcd abcd", 10, 5, true, false, 25, 12, 5.5f, 1, true)] // shrunk onto one line
    [InlineData("abcd abcd", 10, 5, true, true, 25, 30, 10, 2, true)]    // wrapped at the space at full size
    [InlineData("abcdefgh", 10, 8, true, false, 20, 12, 8, 1, false)]    // the minimum is still too wide
    [InlineData("abcdefgh", 10, 5, false, false, 20, 12, 10, 1, false)]  // no best fit: it overflows
    public void A_text_is_laid_out_as_the_window_lays_it_out(string text, float size, float min, bool bestFit, bool wrap,
        float width, float height, float drawn, int lines, bool fits)
    {
        var r = TextFit.Of(text, size, min, bestFit, wrap, new Vector2(width, height), new HalfEm());
        Assert.Equal(drawn, r.Size, 0.3f);
        Assert.Equal(lines, r.Lines);
        Assert.Equal(fits, r.Fits);
    }

    [Theory]
    // text, box width -> widest line balanced (each char 5 wide at size 10): the lines even out, their count kept
    [InlineData("aaa bbb ccc ddd", 60, 35)]   // greedy: "aaa bbb ccc" / "ddd"; balanced: "aaa bbb" / "ccc ddd"
    [InlineData("aaa bbb ccc ddd eee", 60, 55)] // greedy: "aaa bbb ccc" / "ddd eee": already even enough to keep the widest
    [InlineData("aaa bbb", 100, 35)]          // one line: left as it is
    [InlineData("aaaaaaaaaa bb", 60, 50)]     // never narrower than the longest word: a narrower line would cut it
    [InlineData("aaaaa bbbbbbbbb cc", 80, 60)] // "aaaaa" / "bbbbbbbbb cc": even lines, the long word kept whole
    public void A_balanced_text_leaves_no_word_alone_on_its_last_line(string text, float width, float widest)
    {
        var greedy = TextFit.Of(text, 10, 10, false, true, new Vector2(width, 100), new HalfEm());
        var balanced = TextFit.Of(text, 10, 10, false, true, new Vector2(width, 100), new HalfEm(), balance: true);
        Assert.Equal(greedy.Lines, balanced.Lines);
        Assert.Equal(widest, balanced.Width, 0.5f);
        Assert.True(balanced.Fits);
    }

    [Theory]
    // scale, box width -> drawn size: the text grows with the player's size until its box stops it
    [InlineData(1f, 100, 10)]
    [InlineData(1.5f, 100, 15)]
    [InlineData(1.5f, 24, 12)]
    public void A_text_is_laid_out_at_the_players_text_size_within_its_box(float scale, float width, float drawn)
    {
        var measurer = Text.Measurer;
        try
        {
            Text.Measurer = new HalfEm();
            Text.SizeScale = scale;
            var text = new GameObject("label", ui: true).AddComponent<Text>();
            text.Content = "abcd";
            text.FontSize = 10;
            text.Wrap = false;
            text.MinFontSize = 5;
            var r = TextFit.Of(text, new Vector2(width, 40));
            Assert.Equal(drawn, r.Size, 0.3f);
            Assert.True(r.Fits);
            Assert.Equal(10, text.FontSize);
        }
        finally
        {
            Text.Measurer = measurer;
            Text.SizeScale = 1f;
        }
    }
}
