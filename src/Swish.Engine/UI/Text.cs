namespace Swish.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text in a rectangle, one quad per glyph from the font's atlas: alignment on nine anchors, word wrapping,
/// best fit between two sizes, upper case and line spacing. Sizes are canvas units a line.
/// </summary>
public sealed class Text : Graphic
{
    struct Line
    {
        public int Start, End;
        public float Width;
    }

    string text = "";
    // Characters written by SetValue: the string is made only when someone reads Value, so a read-out that
    // changes every frame (a score, a count-down) costs no garbage.
    char[] chars = [];
    int charCount;
    bool textStale;
    UIFont? font;
    int fontSize = 40;
    TextAnchor alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    bool bestFit, upperCase;
    int minSize = 10, maxSize = 40;
    float lineSpacing = 1f;

    readonly List<Line> lines = new();
    // Where the last build put each character: the caret's x before it and its line.
    readonly List<float> caretX = new();
    readonly List<int> caretLine = new();
    float builtSize;
    float builtTop, builtLineHeight;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get
        {
            if (textStale)
            {
                text = new string(chars, 0, charCount);
                textStale = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            bool same = value.AsSpan().SequenceEqual(Chars);
            text = value;
            textStale = false;
            if (same)
                return;
            upperValid = false;
            SetAllDirty();
        }
    }

    /// <summary>Shows these characters; nothing is rebuilt when they are the ones shown, and no string is made.</summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
            return;
        if (chars.Length < value.Length)
            chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
        textStale = true;
        upperValid = false;
        SetAllDirty();
    }

    ReadOnlySpan<char> Chars => textStale ? chars.AsSpan(0, charCount) : text;

    public UIFont Font
    {
        get => font ??= UIFont.Default;
        set
        {
            font = value;
            SetAllDirty();
        }
    }

    public int FontSize { get => fontSize; set => Set(ref fontSize, Math.Max(1, value)); }
    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => Set(ref horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => Set(ref verticalOverflow, value); }

    /// <summary>Shrinks the text (from <see cref="ResizeTextMaxSize"/> down to <see cref="ResizeTextMinSize"/>) until it fits.</summary>
    public bool ResizeTextForBestFit { get => bestFit; set => Set(ref bestFit, value); }
    public int ResizeTextMinSize { get => minSize; set => Set(ref minSize, Math.Max(1, value)); }
    public int ResizeTextMaxSize { get => maxSize; set => Set(ref maxSize, Math.Max(1, value)); }

    /// <summary>Distance between lines as a multiple of the size.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }

    /// <summary>Shows the text in capitals (the value keeps its case).</summary>
    public bool UpperCase
    {
        get => upperCase;
        set
        {
            Set(ref upperCase, value);
            upperValid = false;
        }
    }

    /// <summary>The size the last build used (smaller than <see cref="FontSize"/> after a best fit).</summary>
    public float RenderedSize => builtSize;

    public override Texture2D? MainTexture => Font.Atlas;

    char[] upper = [];
    bool upperValid;

    ReadOnlySpan<char> Display
    {
        get
        {
            var value = Chars;
            if (!upperCase)
                return value;
            if (!upperValid)
            {
                if (upper.Length < value.Length)
                    upper = new char[Math.Max(16, value.Length * 2)];
                value.ToUpperInvariant(upper);
                upperValid = true;
            }
            return upper.AsSpan(0, value.Length);
        }
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetAllDirty();
    }

    /// <summary>The width of the longest line without wrapping.</summary>
    public override float PreferredWidth
    {
        get
        {
            LayoutLines(Display, fontSize, float.PositiveInfinity, lines);
            float w = 0f;
            foreach (var l in lines)
                w = Math.Max(w, l.Width);
            return MathF.Ceiling(w);
        }
    }

    /// <summary>The height of all lines, wrapped at the current width when wrapping.</summary>
    public override float PreferredHeight
    {
        get
        {
            float wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Width : float.PositiveInfinity;
            LayoutLines(Display, fontSize, wrap, lines);
            return MathF.Ceiling(TotalHeight(lines.Count, fontSize));
        }
    }

    float TotalHeight(int lineCount, float size) => lineCount == 0 ? 0f : size + (lineCount - 1) * size * lineSpacing;

    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/>, at spaces where possible.</summary>
    void LayoutLines(ReadOnlySpan<char> s, float size, float maxWidth, List<Line> result)
    {
        result.Clear();
        var f = Font;
        int lineStart = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        float spacing = f.Spacing * size;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = UIFont.CodepointAt(s, i, out int units);
            if (cp == '\n')
            {
                result.Add(new Line { Start = lineStart, End = i, Width = Math.Max(0f, width - spacing) });
                lineStart = i + 1;
                lastSpace = -1;
                width = 0f;
                continue;
            }
            float adv = f.Advance(cp, size);
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + adv - spacing > maxWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    result.Add(new Line { Start = lineStart, End = lastSpace, Width = Math.Max(0f, widthAtSpace - spacing) });
                    lineStart = lastSpace + 1;
                    width = width - widthAtSpace - f.Advance(' ', size);
                }
                else
                {
                    result.Add(new Line { Start = lineStart, End = i, Width = Math.Max(0f, width - spacing) });
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            width += adv;
            i += units - 1;
        }
        result.Add(new Line { Start = lineStart, End = s.Length, Width = Math.Max(0f, TrimmedWidth(s, lineStart, s.Length, size, width) - spacing) });
    }

    float TrimmedWidth(ReadOnlySpan<char> s, int start, int end, float size, float width)
    {
        for (int i = end - 1; i >= start && s[i] == ' '; i--)
            width -= Font.Advance(' ', size);
        return width;
    }

    bool Fits(Rect rect, float size)
    {
        float wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        LayoutLines(Display, size, wrap, lines);
        if (TotalHeight(lines.Count, size) > rect.Height + 0.01f)
            return false;
        foreach (var l in lines)
            if (l.Width > rect.Width + 0.01f)
                return false;
        return true;
    }

    protected override void OnPopulateMesh(VertexBuffer vb)
    {
        var rect = RectTransform.Rect;
        var s = Display;
        float size = fontSize;
        if (bestFit)
        {
            size = Math.Max(minSize, maxSize);
            while (size > minSize && !Fits(rect, size))
                size--;
        }
        builtSize = size;
        float wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        LayoutLines(s, size, wrap, lines);

        float lineH = size * lineSpacing;
        int shown = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate)
            while (shown > 1 && TotalHeight(shown, size) > rect.Height + 0.01f)
                shown--;
        float total = TotalHeight(shown, size);
        int a = (int)alignment;
        float hFrac = (a % 3) * 0.5f, vFrac = (a / 3) * 0.5f;
        float top = rect.YMax - (rect.Height - total) * vFrac;
        builtTop = top;
        builtLineHeight = lineH;

        var f = Font;
        float k = size / UIFont.BaseSize;
        var color = VertexColor;
        caretX.Clear();
        caretLine.Clear();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = rect.X + (rect.Width - line.Width) * hFrac;
            float lineTop = top - li * lineH;
            for (int i = line.Start; i < line.End; i++)
            {
                while (caretX.Count <= i)
                {
                    caretX.Add(x);
                    caretLine.Add(li);
                }
                int cp = UIFont.CodepointAt(s, i, out int units);
                var g = f.GetGlyph(cp);
                if (li < shown && g.Width > 0f && g.Height > 0f)
                {
                    float gx = x + g.OffsetX * k, gy = lineTop - g.OffsetY * k;
                    float w = g.Width * k, h = g.Height * k;
                    var uv = g.Uv;
                    vb.AddQuad(
                        new UIVertex(new Vector2(gx, gy), new Vector2(uv.X, uv.YMax), color),
                        new UIVertex(new Vector2(gx + w, gy), new Vector2(uv.XMax, uv.YMax), color),
                        new UIVertex(new Vector2(gx + w, gy - h), new Vector2(uv.XMax, uv.Y), color),
                        new UIVertex(new Vector2(gx, gy - h), new Vector2(uv.X, uv.Y), color));
                }
                x += f.Advance(cp, size);
                if (units == 2)
                {
                    caretX.Add(x);
                    caretLine.Add(li);
                    i++;
                }
            }
            while (caretX.Count <= line.End)
            {
                caretX.Add(x);
                caretLine.Add(li);
            }
        }
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> stands in local units: the x of its left side,
    /// and the top and height of its line. Builds the glyphs first when they are out of date.
    /// </summary>
    public (float x, float top, float height) GetCaret(int index)
    {
        GetVertices();
        if (caretX.Count == 0)
        {
            var r = RectTransform.Rect;
            int a = (int)alignment;
            float hFrac = (a % 3) * 0.5f;
            return (r.X + r.Width * hFrac, builtTop, builtSize);
        }
        index = Math.Clamp(index, 0, caretX.Count - 1);
        return (caretX[index], builtTop - caretLine[index] * builtLineHeight, builtSize);
    }

    /// <summary>The number of lines of the last build.</summary>
    public int LineCount
    {
        get
        {
            GetVertices();
            return lines.Count;
        }
    }
}
