using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text inside its rect: font, size (the line height in reference units), colour, horizontal
/// and vertical alignment, word wrapping at the rect's width, and '\n' line breaks. Offers its
/// measured size to layout groups (preferred width: the longest unwrapped line; preferred
/// height: the lines at the current width). Text beyond the rect is drawn, not cut; with a
/// <see cref="MinFontSize"/> a text too large for its rect is drawn smaller instead.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string value = "";
    private string? font;
    private float fontSize = 40f;
    private TextAlign align = TextAlign.Left;
    private TextVerticalAlign verticalAlign = TextVerticalAlign.Top;
    private bool wrap = true;
    private float lineSpacing = 1f;
    private float minFontSize;
    // Two layouts are kept: unwrapped (what the preferred width reads) and at the rect's width.
    [NonCopied] private LayoutCache wide = new(), wrapped = new();
    [NonCopied] private FitCache fit = new();

    public string Value { get => value; set { value ??= ""; if (this.value != value) { this.value = value; Changed(); } } }
    /// <summary>Name of a font the backend may know; null uses the default font.</summary>
    public string? Font { get => font; set { if (font != value) { font = value; Changed(); } } }
    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = MathF.Max(0, value); Changed(); } } }
    public TextAlign Align { get => align; set => align = value; }
    public TextVerticalAlign VerticalAlign { get => verticalAlign; set => verticalAlign = value; }
    /// <summary>Breaks lines at the rect's width (between words when it can).</summary>
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; Changed(); } } }
    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; Changed(); } } }

    /// <summary>
    /// Above 0, a text that does not fit its rect at <see cref="FontSize"/> (a word wider than the
    /// rect, or more lines than its height holds) is drawn at the largest size down to this one that
    /// fits; 0 always draws at <see cref="FontSize"/>. Labels whose words differ in length between
    /// languages set it, so no word is cut or runs out of its button.
    /// </summary>
    public float MinFontSize { get => minFontSize; set { if (minFontSize != value) { minFontSize = MathF.Max(0, value); Changed(); } } }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or smaller where it must shrink to fit.</summary>
    public float DrawnFontSize => fittedSize();

    /// <summary>The string actually drawn; the input field's masked mode replaces it.</summary>
    protected virtual string DisplayValue => value;

    // ---- layout element ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            getLines(float.PositiveInfinity, fontSize);
            return wide.Widest;
        }
    }

    /// <summary>Height of all lines wrapped at the rect's current width.</summary>
    public float PreferredHeight => blockHeight(getLines(WrapWidth, fontSize).Count);

    /// <summary>Lines at the current width: text, index of the first character, width.</summary>
    public IReadOnlyList<TextLine> Lines => getLines(WrapWidth);

    // ---- caret support ----

    /// <summary>Local top-left of a caret placed before character index (rect space, pivot-relative).</summary>
    public Vector2 GetCaretLocalPosition(int index)
    {
        var lines = getLines(WrapWidth);
        var rect = RectTransform.Rect;
        float size = fittedSize();
        float top = blockTop(rect, lines.Count, size);
        float lineH = size * lineSpacing;
        index = Math.Clamp(index, 0, DisplayValue.Length);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            bool last = i == lines.Count - 1;
            if (index <= l.Start + l.Text.Length || last || index < lines[i + 1].Start)
            {
                int n = Math.Clamp(index - l.Start, 0, l.Text.Length);
                float x = lineX(rect, l.Width) + FontMetrics.Measure(l.Text[..n], size).X;
                return new Vector2(x, top - i * lineH);
            }
        }
        return new Vector2(lineX(rect, 0), top);
    }

    /// <summary>The character index nearest to a local point (for placing the caret by a click).</summary>
    public int GetIndexAtLocalPosition(Vector2 local)
    {
        var lines = getLines(WrapWidth);
        if (lines.Count == 0) return 0;
        var rect = RectTransform.Rect;
        float size = fittedSize();
        float top = blockTop(rect, lines.Count, size);
        float lineH = MathF.Max(1e-3f, size * lineSpacing);
        int li = Math.Clamp((int)MathF.Floor((top - local.Y) / lineH), 0, lines.Count - 1);
        var l = lines[li];
        float x0 = lineX(rect, l.Width);
        float prev = 0;
        for (int k = 1; k <= l.Text.Length; k++)
        {
            float w = FontMetrics.Measure(l.Text[..k], size).X;
            if (local.X - x0 < (prev + w) * 0.5f) return l.Start + k - 1;
            prev = w;
        }
        return l.Start + l.Text.Length;
    }

    // ---- drawing ----

    protected override void OnDraw(IDrawContext ctx, Color color)
    {
        var rect = LocalRect;
        float size = fittedSize();
        var lines = getLines(wrap ? rect.Width : float.PositiveInfinity, size);
        if (lines.Count == 0) return;
        var m = WorldMatrix;
        float scale = new Vector2(m.M21, m.M22).Length();
        float top = blockTop(rect, lines.Count, size);
        float lineH = size * lineSpacing;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.Text.Length == 0) continue;
            var local = new Vector2(lineX(rect, l.Width), top - i * lineH);
            ctx.Text(l.Text, Vector2.Transform(local, m), size * scale, color);
        }
    }

    public override Rect CullRect
    {
        get
        {
            // Overflowing text still shows, so cull by the larger of the rect and the text block.
            var r = WorldRect;
            var local = LocalRect;
            float s = local.Height > 0 ? r.Height / local.Height : 1f;
            float size = fittedSize();
            var lines = getLines(wrap ? local.Width : float.PositiveInfinity, size);
            float extraH = MathF.Max(0, blockHeight(lines.Count, size) * s - r.Height);
            float extraW = wrap ? 0 : MathF.Max(0, widest(lines) * s - r.Width);
            return new Rect(r.X - extraW, r.Y - extraH, r.Width + 2 * extraW, r.Height + 2 * extraH);
        }
    }

    protected override void OnEnable() => SetLayoutDirty();
    protected override void OnDisable() => SetLayoutDirty();

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        wide = new LayoutCache();
        wrapped = new LayoutCache();
        fit = new FitCache();
    }

    /// <summary>Call when <see cref="DisplayValue"/> changes for reasons of a subclass.</summary>
    protected void Changed()
    {
        SetLayoutDirty();
    }

    private float WrapWidth => wrap ? RectTransform.Rect.Width : float.PositiveInfinity;

    private List<TextLine> getLines(float width) => getLines(width, fittedSize());

    private float blockHeight(int lineCount) => blockHeight(lineCount, fontSize);

    private float blockHeight(int lineCount, float size) =>
        lineCount == 0 ? 0 : (lineCount - 1) * size * lineSpacing + size;

    private float blockTop(Rect rect, int lineCount, float size) => verticalAlign switch
    {
        TextVerticalAlign.Top => rect.YMax,
        TextVerticalAlign.Bottom => rect.Y + blockHeight(lineCount, size),
        _ => rect.Center.Y + blockHeight(lineCount, size) * 0.5f,
    };

    private static float widest(List<TextLine> lines)
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }

    // The largest size from FontSize down to MinFontSize at which every word stays whole inside
    // the rect's width and the lines inside its height; MinFontSize when none does.
    private float fittedSize()
    {
        if (minFontSize <= 0 || minFontSize >= fontSize) return fontSize;
        var rect = RectTransform.Rect;
        var s = DisplayValue;
        var metrics = FontMetrics.Current;
        if (string.Equals(fit.Source, s, StringComparison.Ordinal) && fit.Width == rect.Width && fit.Height == rect.Height && fit.Size == fontSize
            && fit.Min == minFontSize && fit.Wrap == wrap && fit.Spacing == lineSpacing && fit.Metrics == metrics)
            return fit.Result;
        float result = fontSize;
        if (s.Length > 0 && rect.Width > 0 && !fits(s, fontSize, rect))
        {
            float lo = minFontSize, hi = fontSize;
            if (fits(s, lo, rect))
                for (int i = 0; i < 10 && hi - lo > 0.25f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (fits(s, mid, rect)) lo = mid; else hi = mid;
                }
            result = lo;
        }
        fit.Source = s;
        fit.Width = rect.Width;
        fit.Height = rect.Height;
        fit.Size = fontSize;
        fit.Min = minFontSize;
        fit.Wrap = wrap;
        fit.Spacing = lineSpacing;
        fit.Metrics = metrics;
        fit.Result = result;
        return result;
    }

    private bool fits(string s, float size, Rect rect)
    {
        const float slack = 0.5f;
        if (wrap)
        {
            // Wrapping breaks a word that is wider than the line: every word must fit on its own.
            int start = 0;
            for (int i = 0; i <= s.Length; i++)
            {
                if (i < s.Length && s[i] != ' ' && s[i] != '\n') continue;
                if (i > start && FontMetrics.Measure(s[start..i], size).X > rect.Width + slack) return false;
                start = i + 1;
            }
        }
        var lines = fit.Scratch;
        TextWrapper.Wrap(s, size, wrap ? rect.Width : float.PositiveInfinity, lines);
        if (!wrap && widest(lines) > rect.Width + slack) return false;
        return rect.Height <= 0 || blockHeight(lines.Count, size) <= rect.Height + slack;
    }

    private float lineX(Rect rect, float width) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.XMax - width,
        _ => rect.Center.X - width * 0.5f,
    };

    private List<TextLine> getLines(float width, float size)
    {
        var s = DisplayValue;
        var metrics = FontMetrics.Current;
        // The unwrapped layout at the text's own size is what layout groups read; any other is the drawn one.
        var cache = float.IsPositiveInfinity(width) && size == fontSize ? wide : wrapped;
        if (cache.Lines != null && string.Equals(cache.Source, s, StringComparison.Ordinal) && cache.Width == width && cache.Size == size && cache.Metrics == metrics)
            return cache.Lines;
        cache.Lines ??= new List<TextLine>();
        TextWrapper.Wrap(s, size, width, cache.Lines);
        cache.Source = s;
        cache.Width = width;
        cache.Size = size;
        cache.Metrics = metrics;
        float widest = 0;
        foreach (var l in cache.Lines) widest = MathF.Max(widest, l.Width);
        cache.Widest = widest;
        return cache.Lines;
    }

    private sealed class LayoutCache
    {
        public List<TextLine>? Lines;
        public string? Source;
        public float Width, Size, Widest;
        public IFontMetrics? Metrics;
    }

    private sealed class FitCache
    {
        public string? Source;
        public float Width, Height, Size, Min, Spacing, Result;
        public bool Wrap;
        public IFontMetrics? Metrics;
        public readonly List<TextLine> Scratch = new();
    }
}
