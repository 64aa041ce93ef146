using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The window's font: a TrueType file named by the "font.path" setting, else the system's
/// sans-serif found through fontconfig, else Raylib's built-in font.
/// </summary>
internal sealed class RaylibFonts : IFontMetrics, IDisposable
{
    private const int BaseSize = 64;
    // Frames an encoded text may go undrawn, as long as the meshes are kept: a list scrolled
    // back and forth finds its texts encoded.
    private const int IdleFrames = 1800;
    // The window's replacement character marks a character the font lacks; '?' where it has none.
    private const int Replacement = 0xFFFD;
    // Glyphs come in blocks of this many code points: a title typed letter by letter in another
    // script loads its glyphs once, not at every new letter.
    private const int Block = 128;
    // Advances of the code points below this are kept in an array; the rest in a dictionary.
    private const int ArrayCodepoints = 0x3000;
    private const float Unknown = float.NaN, Lacking = -1f;
    private readonly Dictionary<string, Utf8Text> utf8 = new(StringComparer.Ordinal);
    private readonly float[] lowAdvances = new float[ArrayCodepoints];
    private readonly Dictionary<int, float> highAdvances = new();
    private readonly HashSet<int> loadedCodepoints = new();
    // Fonts replaced by a load with more glyphs: this frame's drawing may still use their texture.
    private readonly List<Font> retired = new();
    private Font font;
    private bool loaded;
    private CheckedFont? file;
    private FontCharacterMap? characters;
    private int mark = '?';
    private float markAdvance;
    private int frame;
    private int windowThread = -1;

    public string Source { get; private set; } = "built-in";

    /// <summary>A font file read and checked, whose bytes the window library loads.</summary>
    internal sealed record CheckedFont(string Path, byte[] Data);

    /// <summary>
    /// The font file the settings name, else the system's, read and checked; null when there is
    /// none that reads. Needs no window. A damaged file is passed over with a warning.
    /// </summary>
    public static CheckedFont? Find()
    {
        var named = Settings.GetString("font.path");
        if (!string.IsNullOrEmpty(named) && File.Exists(named) && checkedFont(named, "font.path names", "the system's font") is { } font) return font;
        var system = FindSystemFont(Settings.GetString("font.family", "sans-serif"));
        return system == null ? null : checkedFont(system, "the system's font", "the built-in font");
    }

    // The bytes checked are the bytes loaded: the file is not read a second time.
    private static CheckedFont? checkedFont(string path, string what, string instead)
    {
        byte[] data;
        string? problem;
        try
        {
            data = BoundedFile.ReadAllBytes(path, FontFile.MaxFileBytes);
            problem = FontFile.IsCollection(data) ? "it is a collection of fonts; name one font (.ttf or .otf)" : FontFile.Problem(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data = Array.Empty<byte>();
            problem = e.Message;
        }
        if (problem == null) return new CheckedFont(path, data);
        Log.Warning($"The font {path} ({what}) is not used: {problem}. {char.ToUpperInvariant(instead[0])}{instead[1..]} is used instead.");
        return null;
    }

    /// <summary>
    /// Loads the font found by <see cref="Find"/> (the window must be open) with the characters
    /// the game draws; others load when a text first needs them.
    /// </summary>
    public void Load(CheckedFont? checkedFont)
    {
        windowThread = Environment.CurrentManagedThreadId;
        if (checkedFont == null || !tryLoad(checkedFont))
        {
            font = Raylib_cs.Raylib.GetFontDefault();
            Source = "built-in";
            file = null;
            characters = null;
        }
        loadAdvances();
    }

    /// <summary>How many glyphs the font holds loaded now.</summary>
    internal int GlyphCount => font.GlyphCount;

    /// <summary>The window library's font, for tests that draw with it.</summary>
    internal Font Font => font;

    /// <summary>The text as it is drawn: every character the font lacks is the missing-glyph mark.</summary>
    internal string Shown(string text)
    {
        prepare(text);
        return shown(text);
    }

    private bool tryLoad(CheckedFont checkedFont)
    {
        file = checkedFont;
        characters = FontCharacterMap.Of(checkedFont.Data);
        // Latin, Latin-1, general punctuation, a few symbols the game draws, and the mark.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Enumerable.Range(0x2010, 0x30))
            .Concat(new[] { 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6, Replacement })
            .Where(characters.Holds).ToArray();
        if (codepoints.Length == 0 || loadWith(codepoints) is not { } f) return false;
        font = f;
        loaded = true;
        loadedCodepoints.UnionWith(codepoints);
        Source = checkedFont.Path;
        return true;
    }

    private Font? loadWith(int[] codepoints)
    {
        var type = file!.Path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        var f = Raylib_cs.Raylib.LoadFontFromMemory(type, file.Data, BaseSize, codepoints, codepoints.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0)
        {
            if (f.GlyphCount > 0 || f.Texture.Id != 0) Raylib_cs.Raylib.UnloadFont(f);
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    // Loads the blocks of every character of the text the font holds and has not loaded yet, in
    // one load; a character it lacks is noted, and drawn as the mark. Only the window's thread
    // makes textures: elsewhere a character not loaded yet measures as the mark.
    private void prepare(string text)
    {
        List<int>? wanted = null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = codepointAt(text, ref i);
            if (cp == '\n' || !float.IsNaN(advanceOf(cp))) continue;
            if (!loaded || characters == null || !characters.Holds(cp)) setAdvance(cp, Lacking);
            else if (Environment.CurrentManagedThreadId == windowThread) (wanted ??= new List<int>()).Add(cp);
        }
        if (wanted == null) return;
        var more = new HashSet<int>(loadedCodepoints);
        foreach (int cp in wanted)
        {
            int first = cp / Block * Block;
            for (int c = first; c < first + Block; c++)
                if (characters!.Holds(c)) more.Add(c);
        }
        var codepoints = more.Order().ToArray();
        if (loadWith(codepoints) is not { } f)
        {
            Log.Warning($"The font {Source} did not load {wanted.Count} more characters; they are drawn as a mark.");
            foreach (int cp in wanted) setAdvance(cp, Lacking);
            return;
        }
        // The text drawn this frame before the load still points at the old font's texture.
        retired.Add(font);
        font = f;
        loadedCodepoints.UnionWith(codepoints);
        loadAdvances();
        // A character the load did not give a glyph (the font's map promised one) is the mark.
        foreach (int cp in wanted)
            if (float.IsNaN(advanceOf(cp))) setAdvance(cp, Lacking);
    }

    private static int codepointAt(string text, ref int i)
    {
        int cp = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            cp = char.ConvertToUtf32(text[i], text[++i]);
        return cp;
    }

    // What is drawn: the text itself when the font holds each of its characters, else with the mark in their place.
    private string shown(string text)
    {
        System.Text.StringBuilder? b = null;
        for (int i = 0; i < text.Length; i++)
        {
            int start = i;
            int cp = codepointAt(text, ref i);
            bool lacking = cp != '\n' && !(advanceOf(cp) >= 0f);
            if (lacking && b == null) b = new System.Text.StringBuilder(text.Length).Append(text, 0, start);
            if (b == null) continue;
            if (lacking) b.Append(char.ConvertFromUtf32(mark));
            else b.Append(text, start, i - start + 1);
        }
        return b?.ToString() ?? text;
    }

    /// <summary>Asks fontconfig for a font file of a family; null when it has none.</summary>
    internal static string? FindSystemFont(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match");
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(family + ":style=Regular");
            var file = ChildProcess.Output(psi, TimeSpan.FromSeconds(3))?.Trim() ?? "";
            if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or TimeoutException)
        {
            Log.Warning($"fontconfig is not available: {e.Message}");
        }
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(dejavu) ? dejavu : null;
    }

    /// <summary>Draws text line by line ('\n' breaks), each line the text size below the last.</summary>
    public unsafe void Draw(string text, Vector2 topLeftPixels, float sizePixels, RColor color)
    {
        var t = utf8Of(text);
        float spacing = spacingFor(sizePixels);
        fixed (byte* bytes = t.Bytes)
        {
            float y = topLeftPixels.Y;
            foreach (int start in t.LineStarts)
            {
                if (bytes[start] != 0)
                    Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)(bytes + start), new Vector2(topLeftPixels.X, y), sizePixels, spacing, color);
                y += sizePixels;
            }
        }
    }

    /// <summary>
    /// Width of the widest line and the height of all lines, as Raylib measures them, without
    /// copying the text. The glyphs the text needs are loaded first, so what is measured is what is drawn.
    /// </summary>
    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        prepare(text);
        float scale = size / font.BaseSize, spacing = spacingFor(size);
        float widest = 0, line = 0;
        int glyphs = 0, lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = codepointAt(text, ref i);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, lineWidth(line, glyphs, scale, spacing));
                line = 0;
                glyphs = 0;
                lines++;
                continue;
            }
            line += advance(cp);
            glyphs++;
        }
        widest = MathF.Max(widest, lineWidth(line, glyphs, scale, spacing));
        return new Vector2(widest, size * lines);
    }

    /// <summary>Lets go of the fonts replaced last frame, and forgets the encoded texts no frame has drawn for a while.</summary>
    public void BeginFrame()
    {
        foreach (var f in retired) Raylib_cs.Raylib.UnloadFont(f);
        retired.Clear();
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (text, t) in utf8)
            if (frame - t.LastFrame > IdleFrames) utf8.Remove(text);
    }

    private static float lineWidth(float advance, int glyphs, float scale, float spacing) =>
        glyphs == 0 ? 0 : advance * scale + (glyphs - 1) * spacing;

    // A character the font lacks, or one not loaded yet, is drawn and measured as the mark.
    private float advance(int codepoint)
    {
        float a = advanceOf(codepoint);
        return a >= 0f ? a : markAdvance;
    }

    // NaN: not looked at yet; negative: the font lacks it.
    private float advanceOf(int codepoint)
    {
        if ((uint)codepoint < ArrayCodepoints) return lowAdvances[codepoint];
        return highAdvances.TryGetValue(codepoint, out var a) ? a : Unknown;
    }

    private void setAdvance(int codepoint, float advance)
    {
        if ((uint)codepoint < ArrayCodepoints) lowAdvances[codepoint] = advance;
        else if (codepoint >= 0) highAdvances[codepoint] = advance;
    }

    // The font's advances by codepoint, as Raylib takes them: the advance, else the glyph's width
    // and offset. The mark is the replacement character, else '?', else the first glyph; without
    // a file to load more from, every other character is one the font lacks.
    private unsafe void loadAdvances()
    {
        Array.Fill(lowAdvances, characters == null ? Lacking : Unknown);
        foreach (var cp in highAdvances.Keys.ToList()) if (highAdvances[cp] >= 0f || characters == null) highAdvances.Remove(cp);
        int markAt = 0;
        for (int i = font.GlyphCount - 1; i >= 0; i--)
        {
            var g = font.Glyphs[i];
            if (g.Value < 0) continue;
            setAdvance(g.Value, g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX);
            if (g.Value == Replacement || (g.Value == '?' && font.Glyphs[markAt].Value != Replacement)) markAt = i;
        }
        var m = font.Glyphs[markAt];
        mark = m.Value;
        markAdvance = m.AdvanceX != 0 ? m.AdvanceX : font.Recs[markAt].Width + m.OffsetX;
    }

    private Utf8Text utf8Of(string text)
    {
        if (!utf8.TryGetValue(text, out var t))
        {
            prepare(text);
            t = new Utf8Text(shown(text));
            utf8[text] = t;
        }
        t.LastFrame = frame;
        return t;
    }

    /// <summary>A text encoded once for Raylib: each line ends in a zero byte, starts listed.</summary>
    private sealed class Utf8Text
    {
        public readonly byte[] Bytes;
        public readonly int[] LineStarts;
        public int LastFrame;

        public Utf8Text(string text)
        {
            int n = Encoding.UTF8.GetByteCount(text);
            Bytes = new byte[n + 1];
            Encoding.UTF8.GetBytes(text, Bytes);
            LineStarts = new int[1 + Bytes.AsSpan(0, n).Count((byte)'\n')];
            for (int i = 0, line = 1; i < n; i++)
            {
                if (Bytes[i] != (byte)'\n') continue;
                Bytes[i] = 0;
                LineStarts[line++] = i + 1;
            }
        }
    }

    private float spacingFor(float size) => loaded ? 0f : size / 10f;

    public void Dispose()
    {
        foreach (var f in retired) Raylib_cs.Raylib.UnloadFont(f);
        retired.Clear();
        if (loaded) Raylib_cs.Raylib.UnloadFont(font);
        loaded = false;
    }
}
