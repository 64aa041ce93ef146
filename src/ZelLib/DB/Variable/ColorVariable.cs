/*
 * Keeps a colour as four float variables in the inherited dictionary and converts it to and from
 * Color and hex text. Text assignment parses into a Color and then goes through AsColor, which
 * writes the components and finally calls NotifyChanged. The colour's callbacks are a separate
 * list from those of its components.
 */
using System.Globalization;
using Engine;

namespace ZelDB.Variable;

/// <summary>RGBA colour of four float components "r", "g", "b", "a"; text form "#RRGGBBAA".</summary>
public class ColorVariable : ComposedVariable<FloatVariable>
{
    private static readonly Action<ColorVariable> sharedNoop = static _ => { };

    /// <summary>
    /// One array can serve all instances because CallbackList copies on change and never writes
    /// into the array it is given.
    /// </summary>
    private static readonly Action<ColorVariable>[] initial = { sharedNoop };
    private Action<ColorVariable>[] onChangedValueActions = initial;

    public ColorVariable() : base(4)
    {
        Add("r", new FloatVariable(1f));
        Add("g", new FloatVariable(1f));
        Add("b", new FloatVariable(1f));
        Add("a", new FloatVariable(1f));
    }

    public float R => component("r");
    public float G => component("g");
    public float B => component("b");

    public float A
    {
        get => component("a");
        set { Var("a").AsFloat = value; NotifyChanged(); }
    }

    public float RGBAverage => (R + G + B) / 3f;

    public Color AsColor
    {
        get => new(R, G, B, A);
        set
        {
            // Each assignment notifies that component's own subscribers at once, so a subscriber
            // to "r" can still read the old green and blue. Colour callbacks wait until all four
            // are written.
            Var("r").AsFloat = value.R;
            Var("g").AsFloat = value.G;
            Var("b").AsFloat = value.B;
            Var("a").AsFloat = value.A;
            NotifyChanged();
        }
    }

    public override string AsString
    {
        get
        {
            Span<char> buf = stackalloc char[9];
            WriteHex(buf);
            return new string(buf);
        }
        set => AssignText((value ?? "").AsSpan());
    }

    internal void AssignText(ReadOnlySpan<char> text)
    {
        // Text that does not parse, including null or empty text, leaves the colour as it was and
        // runs no callback.
        if (TryParse(text, out var c)) AsColor = c;
    }

    /// <summary>"#RRGGBBAA" into nine characters.</summary>
    internal void WriteHex(Span<char> buf)
    {
        buf[0] = '#';
        // The slices start at 1, 3, 5 and 7, and hex fills just the first two characters of each.
        hex(R, buf[1..]);
        hex(G, buf[3..]);
        hex(B, buf[5..]);
        hex(A, buf[7..]);
    }

    public virtual void Subscribe(Action<ColorVariable> _callback, bool _needFirstCall)
    {
        onChangedValueActions = CallbackList.Append(onChangedValueActions, _callback);
        if (_needFirstCall) _callback(this);
    }

    /// <summary>Drops every colour callback; the components' own subscribers stay.</summary>
    public virtual void UnsubscribeAll() => onChangedValueActions = initial;

    public virtual void NotifyChanged()
    {
        var list = onChangedValueActions;
        for (int i = 0; i < list.Length; i++) list[i](this);
    }

    /// <summary>"#RRGGBBAA", "#RRGGBB" (opaque), with or without the "#".</summary>
    public static bool TryParse(string? text, out Color color) => TryParse((text ?? "").AsSpan(), out color);

    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // On failure the result is white, so callers must check the return value.
        color = Color.White;
        var t = text.Trim();
        if (t.Length > 0 && t[0] == '#') t = t[1..];
        if (t.Length != 8 && t.Length != 6) return false;
        if (!uint.TryParse(t, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits are moved up one byte and given full alpha: FF8000 becomes FF8000FF.
        if (t.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Reading a missing component yields 1 without creating it, whereas writing through Var adds
    /// it.
    /// </summary>
    private float component(string key) => data.TryGetValue(key, out var v) ? v.AsFloat : 1f;

    protected override FloatVariable NewComponent() => new(1f);

    private static void hex(float c, Span<char> dest)
    {
        const string digits = "0123456789ABCDEF";
        float scaled = c * 255f;
        // Scales to 0..255, with out-of-range input clamped and NaN written as 00. For 0.5 the
        // product 127.5 rounds to the even 128, giving "80".
        int i = float.IsNaN(scaled) ? 0 : (int)Math.Clamp(MathF.Round(scaled, MidpointRounding.ToEven), 0f, 255f);
        dest[0] = digits[i >> 4];
        dest[1] = digits[i & 15];
    }
}
