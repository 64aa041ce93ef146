using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text inside its rect: font, size (the line height in reference units), colour, horizontal
/// and vertical alignment, word wrapping at the rect's width, and '\n' line breaks. Offers its
/// measured size to layout groups (preferred width: the longest unwrapped line; preferred
/// height: the lines at the current width). Text beyond the rect is drawn, not cut.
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
    // Two layouts are kept: unwrapped (what the preferred width reads) and at the rect's width.
    [NonCopied] private LayoutCache wide = new(), wrapped = new();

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
            getLines(float.PositiveInfinity);
            return wide.Widest;
        }
    }

    /// <summary>Height of all lines wrapped at the rect's current width.</summary>
    public float PreferredHeight => blockHeight(getLines(WrapWidth).Count);

    /// <summary>Lines at the current width: text, index of the first character, width.</summary>
    public IReadOnlyList<TextLine> Lines => getLines(WrapWidth);

    // ---- caret support ----

    /// <summary>Local top-left of a caret placed before character index (rect space, pivot-relative).</summary>
    public Vector2 GetCaretLocalPosition(int index)
    {
        var lines = getLines(WrapWidth);
        var rect = RectTransform.Rect;
        float top = blockTop(rect, lines.Count);
        float lineH = fontSize * lineSpacing;
        index = Math.Clamp(index, 0, DisplayValue.Length);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            bool last = i == lines.Count - 1;
            if (index <= l.Start + l.Text.Length || last || index < lines[i + 1].Start)
            {
                int n = Math.Clamp(index - l.Start, 0, l.Text.Length);
                float x = lineX(rect, l.Width) + FontMetrics.Measure(l.Text[..n], fontSize).X;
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
        float top = blockTop(rect, lines.Count);
        float lineH = MathF.Max(1e-3f, fontSize * lineSpacing);
        int li = Math.Clamp((int)MathF.Floor((top - local.Y) / lineH), 0, lines.Count - 1);
        var l = lines[li];
        float x0 = lineX(rect, l.Width);
        float prev = 0;
        for (int k = 1; k <= l.Text.Length; k++)
        {
            float w = FontMetrics.Measure(l.Text[..k], fontSize).X;
            if (local.X - x0 < (prev + w) * 0.5f) return l.Start + k - 1;
            prev = w;
        }
        return l.Start + l.Text.Length;
    }

    // ---- drawing ----

    protected override void OnDraw(IDrawContext ctx, Color color)
    {
        var rect = LocalRect;
        var lines = getLines(wrap ? rect.Width : float.PositiveInfinity);
        if (lines.Count == 0) return;
        var m = WorldMatrix;
        float scale = new Vector2(m.M21, m.M22).Length();
        float top = blockTop(rect, lines.Count);
        float lineH = fontSize * lineSpacing;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.Text.Length == 0) continue;
            var local = new Vector2(lineX(rect, l.Width), top - i * lineH);
            ctx.Text(l.Text, Vector2.Transform(local, m), fontSize * scale, color);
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
            var lines = getLines(wrap ? local.Width : float.PositiveInfinity);
            float extraH = MathF.Max(0, blockHeight(lines.Count) * s - r.Height);
            float extraW = wrap ? 0 : MathF.Max(0, wide.Widest * s - r.Width);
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
    }

    /// <summary>Call when <see cref="DisplayValue"/> changes for reasons of a subclass.</summary>
    protected void Changed()
    {
        SetLayoutDirty();
    }

    private float WrapWidth => wrap ? RectTransform.Rect.Width : float.PositiveInfinity;

    private float blockHeight(int lineCount) =>
        lineCount == 0 ? 0 : (lineCount - 1) * fontSize * lineSpacing + fontSize;

    private float blockTop(Rect rect, int lineCount) => verticalAlign switch
    {
        TextVerticalAlign.Top => rect.YMax,
        TextVerticalAlign.Bottom => rect.Y + blockHeight(lineCount),
        _ => rect.Center.Y + blockHeight(lineCount) * 0.5f,
    };

    private float lineX(Rect rect, float width) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.XMax - width,
        _ => rect.Center.X - width * 0.5f,
    };

    private List<TextLine> getLines(float width)
    {
        var s = DisplayValue;
        var metrics = FontMetrics.Current;
        var cache = float.IsPositiveInfinity(width) ? wide : wrapped;
        if (cache.Lines != null && string.Equals(cache.Source, s, StringComparison.Ordinal) && cache.Width == width && cache.Size == fontSize && cache.Metrics == metrics)
            return cache.Lines;
        cache.Lines ??= new List<TextLine>();
        TextWrapper.Wrap(s, fontSize, width, cache.Lines);
        cache.Source = s;
        cache.Width = width;
        cache.Size = fontSize;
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
}
