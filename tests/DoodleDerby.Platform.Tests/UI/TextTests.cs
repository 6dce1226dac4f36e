/*
 * Pins down how rich text is parsed and how text is laid out in a box. The parser cases go
 * straight to RichTextParser and compare its spans as one compact string. The layout cases build a
 * label in a fresh UIFixture scene whose measurer makes every character the same width, so the
 * expected run positions can be worked out by hand. Reading Runs, LineCount or ContentSize after a
 * property change must give the layout for the new values, with no scene step in between. The last
 * test checks the default measurer by comparing widths, not by exact values.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

public class TextTests
{
    /// <summary>
    /// Spans are joined with " | ", and a styled one gets its styles in brackets in the fixed order
    /// bold, colour, size. Bold yellow "Lv" followed by bold " 5" gives "Lv[b,#FFEB04] |  5[b]",
    /// where the second blank after the bar belongs to the span.
    /// </summary>
    private static string Describe(IEnumerable<TextSpan> spans) => string.Join(" | ", spans.Select(s =>
    {
        var style = new List<string>();
        if (s.Bold) style.Add("b");
        // Alpha is written only when below 1, so an opaque colour has six hex digits and a
        // translucent one eight.
        if (s.Color is { } c) style.Add($"#{Color.ToByte(c.R):X2}{Color.ToByte(c.G):X2}{Color.ToByte(c.B):X2}{(c.A < 1f ? Color.ToByte(c.A).ToString("X2") : "")}");
        if (s.Size is { } z) style.Add($"s{z}");
        return style.Count == 0 ? s.Text : $"{s.Text}[{string.Join(",", style)}]";
    }));

    /// <summary>
    /// A rejected tag merges with the text around it, so "&lt;i&gt;italic&lt;/i&gt;" is one span
    /// without a bar. In "&lt;&lt;b&gt;&gt;" the first "&lt;" opens no tag and stays text,
    /// "&lt;b&gt;" then turns bold on, and the last "&gt;" is bold text. A tag pair around nothing
    /// yields no span at all.
    /// </summary>
    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("<b>Win</b> 30", "Win[b] |  30")]
    [InlineData("<color=#FF8000>coins</color>!", "coins[#FF8000] | !")]
    [InlineData("<color=#00FF0080>half</color>", "half[#00FF0080]")]
    [InlineData("<COLOR=red>x</color>", "x[#FF0000]")]
    [InlineData("<color=\"#0000FF\">q</color>", "q[#0000FF]")]
    [InlineData("<size=48>Big</size> small", "Big[s48] |  small")]
    [InlineData("<b><color=yellow>Lv</color> 5</b>", "Lv[b,#FFEB04] |  5[b]")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a[#FF0000] | b[#0000FF] | c[#FF0000]")]
    // Closing out of order still closes by kind.
    [InlineData("<b>a<color=red>b</b>c</color>", "a[b] | b[b,#FF0000] | c[#FF0000]")]
    // An unclosed tag styles the rest.
    [InlineData("<b>unclosed", "unclosed[b]")]
    // Malformed or unknown tags are text.
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("</b>stray", "</b>stray")]
    [InlineData("<i>italic</i>", "<i>italic</i>")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color=#FFF>x</color>", "<color=#FFF>x</color>")]
    [InlineData("<color=notacolour>x", "<color=notacolour>x")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("<size=NaN>x", "<size=NaN>x")]
    [InlineData("<size=99999>x", "<size=99999>x")]
    [InlineData("<b", "<b")]
    [InlineData("<<b>>", "< | >[b]")]
    [InlineData("<b></b>", "")]
    [InlineData("", "")]
    public void Rich_text_parses_the_subset_and_shows_the_rest_literally(string source, string expected)
    {
        Assert.Equal(expected, Describe(RichTextParser.Parse(source)));
    }

    [Fact]
    public void A_plain_text_keeps_tags_as_written()
    {
        var f = new UIFixture();
        var text = f.Rect("t", size: new Vector2(600f, 100f)).GameObject.AddComponent<Text>();
        text.Content = "<b>not bold</b>";
        Assert.Equal("<b>not bold</b>", Assert.Single(text.Spans).Text);
        Assert.False(Assert.Single(text.Runs).Bold);
    }

    /// <summary>
    /// Content is set last, after the measurer, font size and alignment. The box is 100 units high
    /// or more in most callers, and its size comes in as the RectTransform's SizeDelta.
    /// </summary>
    private static TextGraphic Label<T>(Vector2 box, string content, TextAnchor alignment = TextAnchor.MiddleCenter) where T : TextGraphic, new()
    {
        var f = new UIFixture();
        f.Scene.SetService<ITextMeasurer>(new HalfEmMeasurer());
        var t = f.Rect("label", size: box).GameObject.AddComponent<T>();
        t.FontSize = 20f; // 10 units a character, 24 a line
        t.Alignment = alignment;
        t.Content = content;
        return t;
    }

    /// <summary>
    /// Each run reads as line:text@x,y, measured from the top left corner of the box with y growing
    /// downwards.
    /// </summary>
    private static string Lines(TextGraphic t) => string.Join(" / ", t.Runs.Select(r => $"{r.Line}:{r.Text}@{r.X:0.#},{r.Y:0.#}"));

    /// <summary>
    /// In the first row "hello world" is 110 wide in a box of 120, so x is (120 - 110) / 2 = 5, and
    /// two lines take 48 of 100, so y is (100 - 48) / 2 = 26. A word wider than the box is cut,
    /// here after ten characters. Spaces at a break are dropped, while those inside a line are
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(120f, "hello world again", TextAnchor.MiddleCenter, "0:hello world@5,26 / 1:again@35,50")]
    [InlineData(120f, "hello world again", TextAnchor.UpperLeft, "0:hello world@0,0 / 1:again@0,24")]
    [InlineData(120f, "hello world again", TextAnchor.LowerRight, "0:hello world@10,52 / 1:again@70,76")]
    [InlineData(100f, "abcdefghijklmnop", TextAnchor.UpperLeft, "0:abcdefghij@0,0 / 1:klmnop@0,24")]
    [InlineData(500f, "one\ntwo", TextAnchor.UpperLeft, "0:one@0,0 / 1:two@0,24")]
    [InlineData(100f, "a       b", TextAnchor.UpperLeft, "0:a       b@0,0")]
    [InlineData(60f, "ab    cd", TextAnchor.UpperLeft, "0:ab@0,0 / 1:cd@0,24")]
    public void Plain_text_wraps_at_spaces_and_aligns_in_its_box(float width, string content, TextAnchor alignment, string expected)
    {
        var t = Label<Text>(new Vector2(width, 100f), content, alignment);
        Assert.Equal(expected, Lines(t));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line()
    {
        var t = Label<Text>(new Vector2(50f, 100f), "hello world", TextAnchor.UpperLeft);
        t.Wrap = false;
        Assert.Equal("0:hello world@0,0", Lines(t));
        Assert.Equal(new Vector2(110f, 24f), t.ContentSize);
    }

    [Fact]
    public void Rich_runs_keep_their_style_across_a_wrap()
    {
        // "go now " takes 70 units and "BIG" at size 40 takes 3 * 20 = 60, which together exceed
        // 100, so "BIG" moves to the second line.
        var t = Label<RichText>(new Vector2(100f, 200f), "<b>go</b> now <size=40>BIG</size>", TextAnchor.UpperLeft);
        var runs = t.Runs;
        Assert.Equal("0:go@0,0 / 0: now@20,0 / 1:BIG@0,24", Lines(t));
        Assert.True(runs[0].Bold);
        Assert.False(runs[1].Bold);
        Assert.Equal(40f, runs[2].FontSize);
        Assert.Equal(2, t.LineCount);
        // Line height is 1.2 times the font size, so the size 40 line adds 48 to the 24 of the
        // first.
        Assert.Equal(24f + 48f, t.ContentSize.Y);
    }

    [Fact]
    public void Layout_follows_a_resized_box_and_survives_empty_and_zero_width()
    {
        var t = Label<Text>(new Vector2(120f, 100f), "hello world again", TextAnchor.UpperLeft);
        Assert.Equal(2, t.LineCount);
        // All 17 characters need 170 units, so they now fit on one line.
        t.RectTransform.SizeDelta = new Vector2(300f, 100f);
        Assert.Equal(1, t.LineCount);
        t.RectTransform.SizeDelta = new Vector2(0f, 0f);
        Assert.Equal(1, t.LineCount); // nothing to wrap against
        // Null content behaves like empty text and leaves no lines, unlike the zero-width box,
        // which still has one.
        t.Content = null!;
        Assert.Empty(t.Runs);
        Assert.Equal(0, t.LineCount);
    }

    [Fact]
    public void The_default_measurer_scales_with_size_and_weight()
    {
        var m = ApproximateTextMeasurer.Instance;
        float w = m.MeasureWidth("Coins 99", 20f, false);
        Assert.True(w > 0f);
        Assert.Equal(2f * w, m.MeasureWidth("Coins 99", 40f, false), 3);
        Assert.True(m.MeasureWidth("Coins 99", 20f, true) > w);
        Assert.True(m.MeasureWidth("WWW", 20f, false) > m.MeasureWidth("iii", 20f, false));
    }
}
