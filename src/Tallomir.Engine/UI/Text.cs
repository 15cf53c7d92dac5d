using Tallomir.Engine.Text;

namespace Tallomir.Engine.UI;

/// <summary>
/// A text element: holds the logical text in <see cref="Value"/> and draws it through <see cref="TextLayout"/>, which
/// shapes Arabic, wraps greedily at blanks when <see cref="HorizontalOverflow"/> is <see cref="WrapMode.Wrap"/> and
/// puts each right-to-left line into visual order. Hand it the text as written or typed, never a pre-shaped one.
/// <see cref="LineStarts"/> gives the index in the string at which each laid-out line begins; the window and the
/// headless host lay out with the same font metrics.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string text = "";
    private FontFamily? font;
    private int fontSize = 14;
    private TextLayoutResult? cached;
    private LayoutKey cachedKey;
    private LayoutKey preferredWidthKey;
    private LayoutKey preferredHeightKey;
    private float preferredWidth;
    private float preferredHeight;

    /// <summary>What horizontal overflow does.</summary>
    public enum WrapMode
    {
        /// <summary>Lines break at blanks to fit the width.</summary>
        Wrap,

        /// <summary>Lines run on past the edges.</summary>
        Overflow,
    }

    /// <summary>What vertical overflow does.</summary>
    public enum VerticalWrapMode
    {
        /// <summary>Lines below the bottom edge are not drawn.</summary>
        Truncate,

        /// <summary>Lines run on past the bottom edge.</summary>
        Overflow,
    }

    /// <summary>The logical text shown (a member cannot share the class's name, hence not "Text").</summary>
    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The faces to draw with; the game's regular family unless set.</summary>
    public FontFamily Font
    {
        get => font ??= FontFamily.Default;
        set => font = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Em size in canvas units.</summary>
    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(0, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public WrapMode HorizontalOverflow { get; set; } = WrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Draws the Arabic diacritics (they are dropped unless set).</summary>
    public bool ArabicMarks { get; set; }

    /// <summary>Writes the digits of Arabic lines as Arabic-Indic digits (the default); Latin words keep theirs.</summary>
    public bool ArabicDigits { get; set; } = true;

    /// <summary>Shrinks (or grows) the size between the limits so the text fits its box.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>The renderer's glyphs of the last frame, for the layout and placement they were made for.</summary>
    internal GlyphCache? DrawCache { get; set; }

    internal sealed record GlyphCache(TextLayoutResult Layout, System.Numerics.Matrix4x4 ToTarget, Rect Rect, bool Truncate,
        IReadOnlyList<Rendering.GlyphDraw> Glyphs);

    /// <summary>The input field this element shows the text of (its caret and selection are drawn with it).</summary>
    internal InputField? EditingField { get; set; }

    /// <summary>The size actually drawn: <see cref="FontSize"/>, or the best fit.</summary>
    public float DrawnFontSize => Layout().FontSize;

    /// <summary>The UTF-16 index at which each line of the current layout begins (0 first).</summary>
    public IReadOnlyList<int> LineStarts => Layout().LineStarts;

    /// <summary>Number of lines of the current layout.</summary>
    public int LineCount => Layout().LineCount;

    /// <summary>The layout of the text in its rectangle now: lines, glyph positions (from the box's top-left, y down).</summary>
    public TextLayoutResult Layout() => Layout(RectTransform.Rect);

    internal TextLayoutResult Layout(Rect r)
    {
        var key = new LayoutKey(text, Font, fontSize, r.Width, r.Height, HorizontalOverflow, LineSpacing, Alignment,
            ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize, ArabicMarks, ArabicDigits);
        if (cached != null && key.Equals(cachedKey)) return cached;
        cached = ResizeTextForBestFit ? BestFit(r.Width, r.Height) : LayoutAt(fontSize, r.Width, r.Height);
        cachedKey = key;
        return cached;
    }

    /// <summary>Width of the text on one line.</summary>
    public float PreferredWidth
    {
        get
        {
            var key = new LayoutKey(text, Font, fontSize, 0, 0, WrapMode.Overflow, LineSpacing, TextAnchor.UpperLeft, false, 0, 0,
                ArabicMarks, ArabicDigits);
            if (!key.Equals(preferredWidthKey))
            {
                preferredWidth = TextLayout.Layout(text, Font, fontSize, 0, false, LineSpacing, arabicMarks: ArabicMarks,
                    arabicDigits: ArabicDigits).Width;
                preferredWidthKey = key;
            }
            return preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            // Layout groups ask several times a frame: lay out again only when something changed.
            var width = HorizontalOverflow == WrapMode.Wrap ? RectTransform.Rect.Width : 0;
            var key = new LayoutKey(text, Font, fontSize, width, 0, HorizontalOverflow, LineSpacing, TextAnchor.UpperLeft, false, 0, 0,
                ArabicMarks, ArabicDigits);
            if (!key.Equals(preferredHeightKey))
            {
                preferredHeight = TextLayout.Layout(text, Font, fontSize, width, HorizontalOverflow == WrapMode.Wrap, LineSpacing,
                    arabicMarks: ArabicMarks, arabicDigits: ArabicDigits).Height;
                preferredHeightKey = key;
            }
            return preferredHeight;
        }
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }

    /// <summary>The text and layout settings are plain values: a clone lays itself out anew.</summary>
    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(original, map);
        cached = null;
        DrawCache = null;
    }

    private TextLayoutResult LayoutAt(float size, float width, float height)
    {
        var (h, v) = Alignment switch
        {
            TextAnchor.UpperLeft => (HorizontalAlignment.Left, VerticalAlignment.Top),
            TextAnchor.UpperCenter => (HorizontalAlignment.Center, VerticalAlignment.Top),
            TextAnchor.UpperRight => (HorizontalAlignment.Right, VerticalAlignment.Top),
            TextAnchor.MiddleLeft => (HorizontalAlignment.Left, VerticalAlignment.Middle),
            TextAnchor.MiddleCenter => (HorizontalAlignment.Center, VerticalAlignment.Middle),
            TextAnchor.MiddleRight => (HorizontalAlignment.Right, VerticalAlignment.Middle),
            TextAnchor.LowerLeft => (HorizontalAlignment.Left, VerticalAlignment.Bottom),
            TextAnchor.LowerCenter => (HorizontalAlignment.Center, VerticalAlignment.Bottom),
            _ => (HorizontalAlignment.Right, VerticalAlignment.Bottom),
        };
        return TextLayout.Layout(text, Font, size, width, HorizontalOverflow == WrapMode.Wrap, LineSpacing, h, v, height,
            ArabicMarks, ArabicDigits);
    }

    private TextLayoutResult BestFit(float width, float height)
    {
        int lo = Math.Max(1, Math.Min(ResizeTextMinSize, ResizeTextMaxSize)), hi = Math.Max(ResizeTextMinSize, ResizeTextMaxSize);
        var best = LayoutAt(lo, width, height);
        // The largest size whose layout fits the box: sizes grow the layout monotonically, so halve the range.
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            var attempt = LayoutAt(mid, width, height);
            if (Fits(attempt, width, height))
            {
                lo = mid;
                best = attempt;
            }
            else hi = mid - 1;
        }
        return best.FontSize == lo ? best : LayoutAt(lo, width, height);
    }

    private bool Fits(TextLayoutResult layout, float width, float height) =>
        layout.Height <= height + 0.01f && (HorizontalOverflow == WrapMode.Overflow ? layout.Width <= width + 0.01f : !BreaksInsideWords(layout));

    // A wrapped text that had to cut a word in two does not fit.
    private bool BreaksInsideWords(TextLayoutResult layout)
    {
        for (var i = 1; i < layout.LineStarts.Count; i++)
        {
            var start = layout.LineStarts[i];
            if (start > 0 && start <= text.Length && text[start - 1] != ' ' && text[start - 1] != '\n') return true;
        }
        return false;
    }

    private readonly record struct LayoutKey(string Text, FontFamily Font, int Size, float Width, float Height, WrapMode Wrap,
        float Spacing, TextAnchor Alignment, bool BestFit, int Min, int Max, bool Marks, bool Digits);

    public override string ToString() => $"Text '{Name}': \"{text}\"";
}
