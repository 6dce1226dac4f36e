/*
 * Turns label text into positioned runs and draw commands. Setters that affect layout bump a
 * version; reading Runs, LineCount or ContentSize, or calling Emit, goes through Layout, which
 * works only if the version, box size or measurer has changed. Text supplies its content as one
 * span, while RichText has RichTextParser split markup into styled spans. TextLayout.Run breaks
 * the spans into lines, aligns them in the box and fills the label's run list, from which Emit
 * adds draw commands.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace DoodleDerby.Platform;

/// <summary>
/// The order of the members carries meaning: TextLayout.Run takes the column as value % 3 and the
/// row as value / 3. LowerCenter is 7, which gives column 1 (centre) and row 2 (bottom), so
/// reordering or inserting members would break alignment.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Measures text for wrapping and alignment. The host registers one backed by its font
/// (<c>scene.SetService&lt;ITextMeasurer&gt;</c>); headless scenes use <see cref="ApproximateTextMeasurer"/>.
/// Widths are in the units of <paramref name="fontSize"/> and scale linearly with it.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>
    /// Layout calls this for whole words, for runs of spaces and, when a word must be split, for
    /// single characters. It counts a negative, infinite or NaN result as zero width.
    /// </summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>A per-character estimate close enough to a typical sans-serif font for layout tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>
    /// One shared object also keeps the layout cache valid, since Layout compares measurers by
    /// reference.
    /// </summary>
    public static readonly ApproximateTextMeasurer Instance = new();

    /// <summary>
    /// Adds up the advances in ems, then scales by size and weight. "Hi" is 0.65 + 0.3 = 0.95 em,
    /// so 9.5 wide at size 10 and 10.26 in bold. An empty span gives 0.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0f;
        foreach (char ch in text) em += Advance(ch);
        return em * fontSize * (bold ? 1.08f : 1f);
    }

    /// <summary>Advance of one character in ems.</summary>
    public static float Advance(char ch) => ch switch
    {
        ' ' => 0.3f,
        'i' or 'l' or 'j' or 't' or 'f' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.3f,
        'm' or 'w' or 'M' or 'W' => 0.85f,
        >= 'A' and <= 'Z' => 0.65f,
        >= '0' and <= '9' => 0.55f,
        _ => 0.52f,
    };
}

/// <summary>A run of text with one style; null colour or size means the label's own.</summary>
public readonly record struct TextSpan(string Text, Color? Color, float? Size, bool Bold);

/// <summary>A laid-out run: its top-left in local units from the box's top-left (x right, y down).</summary>
public readonly record struct TextRun(string Text, float X, float Y, float Width, float FontSize, Color? Color, bool Bold, int Line);

/// <summary>Shared body of <see cref="Text"/> and <see cref="RichText"/>: style, layout and drawing.</summary>
public abstract class TextGraphic : Graphic
{
    private string _content = string.Empty;
    private float _fontSize = 32f;
    private float _lineSpacing = 1.2f;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private bool _wrap = true;
    private bool _bold;
    /// <summary>
    /// Counts changes that affect layout. It starts at 1 while _laidVersion starts at 0, so the
    /// first Layout call always does the work. A new property that affects wrapping, measuring or
    /// position must increment it too, or the old runs stay in use.
    /// </summary>
    private int _styleVersion = 1;

    /// <summary>
    /// Runs hands out this very list and the next layout refills it in place, so a caller that
    /// keeps it will see its contents change.
    /// </summary>
    private readonly List<TextRun> _runs = new();
    private int _laidVersion;
    private Vector2 _laidSize = new(float.NaN);
    private ITextMeasurer? _laidMeasurer;
    private int _lineCount;
    private float _contentWidth;
    private float _contentHeight;

    public string Content
    {
        get => _content;
        set
        {
            // Null is stored as empty, so _content is never null and subclasses need no check of
            // their own.
            value ??= string.Empty;
            if (string.Equals(value, _content, StringComparison.Ordinal)) return;
            _content = value;
            // The subclass rebuilds its spans from the stored content, so _content must be
            // assigned first.
            ContentChanged();
            _styleVersion++;
        }
    }

    /// <summary>Font size in canvas units (the host turns it into pixels with the canvas scale).</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            // NaN passes a plain "<= 0" test, which is why finiteness is checked as well. A
            // rejected value leaves the size and the cached layout as they were.
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{GetType().Name} '{Name}': font size {value} must be positive; kept {_fontSize}.");
                return;
            }
            _fontSize = value;
            _styleVersion++;
        }
    }

    /// <summary>Line advance as a multiple of the largest font size on the line.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{GetType().Name} '{Name}': line spacing {value} must be positive; kept {_lineSpacing}.");
                return;
            }
            _lineSpacing = value;
            _styleVersion++;
        }
    }

    public TextAnchor Alignment { get => _alignment; set { _alignment = value; _styleVersion++; } }

    /// <summary>Break lines at spaces (and inside words longer than the box) to fit the width.</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; _styleVersion++; } }

    public bool Bold { get => _bold; set { _bold = value; _styleVersion++; } }

    /// <summary>
    /// Outline and shadow settings do not move any text, so they skip the version and are simply
    /// read by Emit.
    /// </summary>
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Shadow offset in canvas units (x right, y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    /// <summary>The styled spans the content stands for.</summary>
    public abstract IReadOnlyList<TextSpan> Spans { get; }

    /// <summary>The runs after wrapping and alignment for the current box.</summary>
    public IReadOnlyList<TextRun> Runs { get { Layout(); return _runs; } }

    public int LineCount { get { Layout(); return _lineCount; } }

    /// <summary>Width of the widest line and height of all lines, in local units.</summary>
    public Vector2 ContentSize { get { Layout(); return new Vector2(_contentWidth, _contentHeight); } }

    /// <summary>
    /// Called after Content has taken a different value. An override must bring Spans up to date
    /// before it returns, because the next layout reads them.
    /// </summary>
    protected abstract void ContentChanged();

    private void Layout()
    {
        var size = RectTransform.Size;
        // Looked up on each call, so registering another measurer causes a new layout at the next
        // read. The same object starting to return other widths is not noticed.
        var measurer = Scene.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        if (_laidVersion == _styleVersion && size == _laidSize && ReferenceEquals(measurer, _laidMeasurer)) return;
        _laidVersion = _styleVersion;
        _laidSize = size;
        _laidMeasurer = measurer;
        var result = TextLayout.Run(Spans, _fontSize, _bold, _lineSpacing, size, _wrap, _alignment, measurer, _runs);
        _lineCount = result.Lines;
        _contentWidth = result.Width;
        _contentHeight = result.Height;
    }

    internal override void Emit(UIDrawList list, bool world, in CanvasMapping map)
    {
        var rt = RectTransform;
        var r = rt.LocalRect;
        var m = rt.LocalToCanvas;
        // Must come before _runs is read, since the box or style may have changed since the last
        // layout.
        Layout();
        if (_runs.Count == 0) return;
        var own = Color;
        var tint = StateTint;
        // The length of the transformed y axis times the canvas scale gives target units per local
        // unit of height. Font sizes are multiplied by it, so a label scaled to zero height draws
        // nothing.
        float sy = new Vector2(m.M21, m.M22).Length() * map.Scale;
        if (sy <= 0f) return;
        var effects = (Outline ? TextEffects.Outline : TextEffects.None) | (Shadow ? TextEffects.Shadow : TextEffects.None);
        float unit = Image.UnitScale(m) * map.Scale;
        // The offset is given with y up and the draw command receives it with y down, hence the
        // sign change: (2, -2) becomes (2, 2) before scaling.
        var shadow = new Vector2(ShadowOffset.X, -ShadowOffset.Y) * unit;
        for (int i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            // A span's colour replaces the label's RGB but still fades with the label: a span
            // alpha of 0.8 on a label alpha of 0.5 gives 0.4. The state tint then multiplies
            // either result.
            var color = (run.Color is { } c ? c with { A = c.A * own.A } : own) * tint;
            if (color.A <= 0f) continue;
            ref var cmd = ref list.Add(world);
            cmd.Kind = UIDrawKind.Text;
            cmd.Source = this;
            Place(map, m, r, ref cmd);
            cmd.Text = run.Text;
            // Runs measure y down from the top of the box while the local rect has y up, so run.Y
            // is subtracted from YMax before the transform to canvas and target.
            cmd.TextPosition = map.ToTarget(Vector2.Transform(new Vector2(r.X + run.X, r.YMax - run.Y), m));
            cmd.FontSize = run.FontSize * sy;
            cmd.Bold = run.Bold;
            cmd.Color = color;
            cmd.Effects = effects;
            cmd.EffectColor = OutlineColor.WithAlpha(OutlineColor.A * own.A);
            cmd.ShadowColor = ShadowColor.WithAlpha(ShadowColor.A * own.A);
            cmd.ShadowOffset = shadow;
        }
    }
}

/// <summary>A plain label: the content is shown as written, tags and all.</summary>
public sealed class Text : TextGraphic
{
    /// <summary>
    /// Holds one empty span from the start, so Spans is valid before any content is set.
    /// </summary>
    private readonly TextSpan[] _span = { new(string.Empty, null, null, false) };

    public override IReadOnlyList<TextSpan> Spans => _span;

    protected override void ContentChanged() => _span[0] = new TextSpan(Content, null, null, false);
}

/// <summary>
/// A label with a small markup subset: <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c> or
/// <c>&lt;color=name&gt;</c>, <c>&lt;size=N&gt;</c> (canvas units), each closed by its end tag.
/// Anything else that looks like a tag is shown as written.
/// </summary>
public sealed class RichText : TextGraphic
{
    private readonly List<TextSpan> _spans = new();

    public override IReadOnlyList<TextSpan> Spans => _spans;

    protected override void ContentChanged() => RichTextParser.Parse(Content, _spans);
}

/// <summary>Turns markup into styled spans; malformed or unknown tags become literal text, never an error.</summary>
public static class RichTextParser
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = new Color(0f, 0.5f, 0f),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = new Color(1f, 0.92f, 0.016f),
        ["orange"] = new Color(1f, 0.647f, 0f),
        ["grey"] = Color.Grey,
        ["gray"] = Color.Grey,
        ["cyan"] = new Color(0f, 1f, 1f),
        ["magenta"] = new Color(1f, 0f, 1f),
        ["purple"] = new Color(0.5f, 0f, 0.5f),
        ["brown"] = new Color(0.647f, 0.165f, 0.165f),
        ["pink"] = new Color(1f, 0.75f, 0.8f),
    };

    /// <summary>Largest size a tag may ask for; beyond it the tag is taken as text.</summary>
    public const float MaxSize = 4096f;

    public static List<TextSpan> Parse(string? source)
    {
        var list = new List<TextSpan>();
        Parse(source, list);
        return list;
    }

    /// <summary>
    /// Clears the given list and refills it; null or empty source leaves it empty. Bold is a depth
    /// counter, while colours and sizes are stacks, so an end tag restores the enclosing value. The
    /// kinds are tracked apart and may overlap, and a tag left open lasts to the end of the text.
    /// </summary>
    public static void Parse(string? source, List<TextSpan> spans)
    {
        spans.Clear();
        if (string.IsNullOrEmpty(source)) return;
        var text = new StringBuilder(source.Length);
        int bold = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();

        // Closes the text gathered so far under the style now in force. TryApply calls it before
        // changing any style, otherwise the text ahead of a tag would take on the new look.
        void Flush()
        {
            if (text.Length == 0) return;
            var span = new TextSpan(text.ToString(), colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null, bold > 0);
            text.Clear();
            // Neighbours of one style (a tag that changed nothing) become one span.
            if (spans.Count > 0 && spans[^1] is var last && last.Color == span.Color && last.Size == span.Size && last.Bold == span.Bold)
                spans[^1] = last with { Text = last.Text + span.Text };
            else
                spans.Add(span);
        }

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                int close = source.IndexOf('>', i + 1);
                int nextOpen = source.IndexOf('<', i + 1);
                // A tag must close before another '<' begins. In "a < b <b>c" the first '<' meets
                // a second one before any '>', so it is kept as text and the later tag still
                // works.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, ref bold, colors, sizes, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Reached for ordinary characters and for the '<' of a rejected tag; the rest of that
            // tag then follows character by character as text.
            text.Append(ch);
            i++;
        }
        Flush();
    }

    /// <summary>
    /// Returns true if the tag was consumed. Each false return happens before the flush and before
    /// any style changes, so the caller can show the tag literally. An end tag with nothing open is
    /// rejected this way.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, ref int bold, List<Color> colors, List<float> sizes, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            flush();
            bold--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush();
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            flush();
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]).ToString();
            // Hex is tried only after a '#'; everything else must be a known name, in any letter
            // case. So "color=Red" works, while "color=FF0000" stays visible as text.
            if (!(value.StartsWith('#') && Color.TryParseHex(value, out var c)) && !Named.TryGetValue(value, out c)) return false;
            flush();
            colors.Add(c);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            // The invariant culture makes "1.5" parse alike on every machine. Accepted sizes lie
            // above 0 and up to and including MaxSize.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) ||
                !float.IsFinite(size) || size <= 0f || size > MaxSize) return false;
            flush();
            sizes.Add(size);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes, so "red" in quotes becomes red. The length check keeps a
    /// lone quote character from being sliced as a pair.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}

/// <summary>Greedy line breaking and alignment of styled spans inside a box.</summary>
internal static class TextLayout
{
    internal readonly record struct Result(int Lines, float Width, float Height);

    /// <summary>
    /// A stretch of one span, as start and length in its text, that is placed as a unit. X and Line
    /// are filled in only when Place adds it to the list.
    /// </summary>
    private struct Piece
    {
        public int Span;
        public int Start;
        public int Length;
        public float X;
        public float Width;
        public int Line;
    }

    /// <summary>
    /// Scratch lists reused per thread to avoid allocating on each layout. Run creates them on
    /// demand because a thread-static initializer would run on one thread only. A measurer must not
    /// call back into Run, which would clear the lists in use.
    /// </summary>
    [ThreadStatic] private static List<Piece>? t_pieces;
    [ThreadStatic] private static List<Piece>? t_word;
    [ThreadStatic] private static List<Piece>? t_spaces;

    public static Result Run(IReadOnlyList<TextSpan> spans, float baseSize, bool baseBold, float spacing, Vector2 box,
        bool wrap, TextAnchor alignment, ITextMeasurer measurer, List<TextRun> output)
    {
        output.Clear();
        var pieces = t_pieces ??= new List<Piece>();
        var word = t_word ??= new List<Piece>();
        var spaces = t_spaces ??= new List<Piece>();
        pieces.Clear();
        word.Clear();
        spaces.Clear();

        // With wrapping off or a box without width the limit is infinite, so only '\n' starts a
        // new line.
        float maxWidth = wrap && box.X > 0f ? box.X : float.PositiveInfinity;
        int line = 0;
        float x = 0f;
        bool lineHasWord = false;
        bool lineFromWrap = false;

        float Size(int s) => spans[s].Size ?? baseSize;
        bool BoldOf(int s) => spans[s].Bold || baseBold;
        float Measure(int s, int start, int len) =>
            Safe(measurer.MeasureWidth(spans[s].Text.AsSpan(start, len), Size(s), BoldOf(s)));

        // Pending spaces are discarded at a break, so a wrapped line does not begin with the gap
        // that preceded its first word.
        void NewLine(bool fromWrap)
        {
            line++;
            x = 0f;
            lineHasWord = false;
            lineFromWrap = fromWrap;
            spaces.Clear();
        }

        void Place(Piece p)
        {
            p.X = x;
            p.Line = line;
            x += p.Width;
            pieces.Add(p);
        }

        // Places the pending spaces and word. With a limit of 100, x at 60, a space of 10 and a
        // word of 40 make 110, so the word moves to the next line; a sum of exactly 100 still
        // fits. A word may hold pieces of several spans, which keeps a word styled halfway through
        // in one place.
        void FlushWord()
        {
            if (word.Count == 0) return;
            float wordWidth = 0f;
            foreach (var p in word) wordWidth += p.Width;
            float spaceWidth = 0f;
            foreach (var p in spaces) spaceWidth += p.Width;

            if (lineHasWord && x + spaceWidth + wordWidth > maxWidth) NewLine(true);
            if (!(lineFromWrap && !lineHasWord)) foreach (var p in spaces) Place(p);
            spaces.Clear();

            if (x + wordWidth > maxWidth)
            {
                // Longer than the box: break between characters.
                foreach (var p in word)
                {
                    for (int k = 0; k < p.Length; k++)
                    {
                        float w = Measure(p.Span, p.Start + k, 1);
                        // The x > 0 test lets a character wider than the box stand alone on its
                        // line instead of producing an empty line before it.
                        if (x > 0f && x + w > maxWidth) NewLine(true);
                        Place(new Piece { Span = p.Span, Start = p.Start + k, Length = 1, Width = w });
                        lineHasWord = true;
                    }
                }
            }
            else
            {
                foreach (var p in word) Place(p);
            }
            lineHasWord = true;
            word.Clear();
        }

        for (int s = 0; s < spans.Count; s++)
        {
            string text = spans[s].Text;
            int i = 0;
            while (i < text.Length)
            {
                char ch = text[i];
                if (ch == '\n')
                {
                    FlushWord();
                    NewLine(false);
                    i++;
                    continue;
                }
                // A carriage return takes no space and does not end the word, so "\r\n" acts as a
                // single break.
                if (ch == '\r') { i++; continue; }
                bool space = ch == ' ' || ch == '\t';
                int j = i;
                while (j < text.Length && text[j] != '\n' && text[j] != '\r' && (text[j] == ' ' || text[j] == '\t') == space) j++;
                var piece = new Piece { Span = s, Start = i, Length = j - i, Width = Measure(s, i, j - i) };
                if (space)
                {
                    // The word before this space is complete only now, so it is placed first.
                    // After that the space waits until the next word shows whether the line goes
                    // on.
                    FlushWord();
                    spaces.Add(piece);
                }
                else
                {
                    word.Add(piece);
                }
                i = j;
            }
        }
        FlushWord();
        if (!lineFromWrap || lineHasWord) foreach (var p in spaces) Place(p); // trailing spaces of the last line
        int lineCount = line + 1;

        // Line metrics: widths and heights, then alignment.
        Span<float> widths = lineCount <= 64 ? stackalloc float[lineCount] : new float[lineCount];
        Span<float> heights = lineCount <= 64 ? stackalloc float[lineCount] : new float[lineCount];
        Span<float> maxSizes = lineCount <= 64 ? stackalloc float[lineCount] : new float[lineCount];
        for (int l = 0; l < lineCount; l++) maxSizes[l] = 0f;
        foreach (var p in pieces)
        {
            widths[p.Line] = MathF.Max(widths[p.Line], p.X + p.Width);
            maxSizes[p.Line] = MathF.Max(maxSizes[p.Line], Size(p.Span));
        }
        float total = 0f, widest = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            // A line without pieces, such as the blank one in "a\n\nb", takes the label's own font
            // size for its height.
            if (maxSizes[l] <= 0f) maxSizes[l] = baseSize;
            heights[l] = maxSizes[l] * spacing;
            total += heights[l];
            widest = MathF.Max(widest, widths[l]);
        }
        // Text that placed nothing, whether empty or made up only of line breaks, reports zero
        // lines and zero size.
        if (pieces.Count == 0) return new Result(0, 0f, 0f);

        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float hFactor = column * 0.5f;
        // The free height is shared out by row: none above for upper, half for middle, all for
        // lower. Two lines of 38.4 in a box of 100 leave 23.2, so middle starts at 11.6. Text
        // taller than the box gives a negative top and overflows.
        float top = (box.Y - total) * (row * 0.5f);

        Span<float> lineTops = lineCount <= 64 ? stackalloc float[lineCount] : new float[lineCount];
        float y = top;
        for (int l = 0; l < lineCount; l++)
        {
            lineTops[l] = y;
            y += heights[l];
        }

        // Merge neighbouring pieces of one span on one line into a single run.
        int a = 0;
        while (a < pieces.Count)
        {
            var first = pieces[a];
            int b = a + 1;
            int end = first.Start + first.Length;
            float width = first.Width;
            // The start must also equal the previous end, because a skipped '\r' leaves a gap in
            // the source that one substring would bring back.
            while (b < pieces.Count && pieces[b].Line == first.Line && pieces[b].Span == first.Span && pieces[b].Start == end)
            {
                end += pieces[b].Length;
                width += pieces[b].Width;
                b++;
            }
            var span = spans[first.Span];
            float size = Size(first.Span);
            float lineOffset = (box.X - widths[first.Line]) * hFactor;
            // Smaller text is pushed down so that the bottoms of the line boxes meet: beside size
            // 40 at spacing 1.2, size 20 starts 24 lower and both end at 48.
            float runY = lineTops[first.Line] + (maxSizes[first.Line] - size) * spacing;
            string runText = first.Start == 0 && end == span.Text.Length ? span.Text : span.Text.Substring(first.Start, end - first.Start);
            output.Add(new TextRun(runText, lineOffset + first.X, runY, width, size, span.Color, BoldOf(first.Span), first.Line));
            a = b;
        }
        return new Result(lineCount, widest, total);
    }

    /// <summary>
    /// A NaN width would make every later comparison with the limit false and stop wrapping, so
    /// unusable widths become 0.
    /// </summary>
    private static float Safe(float w) => float.IsFinite(w) && w > 0f ? w : 0f;
}
