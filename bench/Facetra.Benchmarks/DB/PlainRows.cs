/*
 * Walks the progress and art texts in one forward pass, filling plain objects as it goes.
 * ReadProgress handles its rows itself, while ReadArt hands both triangle arrays to readTriangles,
 * which decodes points and colours from the raw bytes through point and hexColor. The property
 * loops share one contract: a branch starts on a property name and must consume the whole value,
 * so that the next Read gives another name or the closing brace.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Facetra.Benchmarks.DB;

/// <summary>
/// What a plain program would write to read the same texts: a <see cref="Utf8JsonReader"/>
/// over the bytes filling ordinary objects, the values parsed as the data store parses them
/// ("x,y" points, "#RRGGBBAA" colours). The baselines of the parse benchmarks.
/// </summary>
public static class PlainRows
{
    public sealed class ProgressRow
    {
        public string ArtId = "";
        public int Grade;
        public bool IsUnlocked, IsPerfect;
    }

    public sealed class Triangle
    {
        /// <summary>
        /// Sized for a triangle's three corners, so adding them does not grow the list.
        /// </summary>
        public List<(int X, int Y)> Points = new(3);
        public Color Color;
    }

    public sealed class ArtRow
    {
        public string ArtId = "", Title = "";
        public int No, Created;
        public bool UseEffect;
        /// <summary>
        /// A key absent from the text leaves these defaults in place.
        /// </summary>
        public float Hue, Brightness = 0.5f, Contrast = 0.5f, Saturation = 0.5f;
        public List<Triangle> Answers = new(), Quests = new();
    }

    /// <summary>The rows of a table text: {"data":[{...},...]}.</summary>
    public static List<ProgressRow> ReadProgress(ReadOnlySpan<byte> utf8)
    {
        var rows = new List<ProgressRow>();
        var r = new Utf8JsonReader(utf8);
        r.Read(); // {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // The name is compared before the next Read, which replaces the current token with the
            // value.
            bool data = r.ValueTextEquals("data"u8);
            r.Read();
            // Skip moves to the matching end of an object or array and does nothing on a simple
            // value, so both leave the reader ready for the next name.
            if (!data) { r.Skip(); continue; }
            // Starts on the opening bracket; the closing one is not a StartObject, so it ends the
            // loop and the outer loop reads on from there.
            while (r.Read() && r.TokenType == JsonTokenType.StartObject)
            {
                var row = new ProgressRow();
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    if (r.ValueTextEquals("artId"u8)) { r.Read(); row.ArtId = r.GetString()!; }
                    else if (r.ValueTextEquals("GD"u8)) { r.Read(); row.Grade = r.GetInt32(); }
                    else if (r.ValueTextEquals("IO"u8)) { r.Read(); row.IsUnlocked = r.GetBoolean(); }
                    else if (r.ValueTextEquals("IF"u8)) { r.Read(); row.IsPerfect = r.GetBoolean(); }
                    else { r.Read(); r.Skip(); }
                }
                rows.Add(row);
            }
        }
        return rows;
    }

    /// <summary>An art record text.</summary>
    public static ArtRow ReadArt(ReadOnlySpan<byte> utf8)
    {
        var art = new ArtRow();
        var r = new Utf8JsonReader(utf8);
        r.Read(); // {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("artId"u8)) { r.Read(); art.ArtId = r.GetString()!; }
            else if (r.ValueTextEquals("NO"u8)) { r.Read(); art.No = r.GetInt32(); }
            else if (r.ValueTextEquals("Answer"u8)) { r.Read(); readTriangles(ref r, art.Answers); }
            else if (r.ValueTextEquals("Qeust"u8)) { r.Read(); readTriangles(ref r, art.Quests); }
            else if (r.ValueTextEquals("TT"u8)) { r.Read(); art.Title = r.GetString()!; }
            else if (r.ValueTextEquals("UE"u8)) { r.Read(); art.UseEffect = r.GetBoolean(); }
            else if (r.ValueTextEquals("UH"u8)) { r.Read(); art.Hue = r.GetSingle(); }
            else if (r.ValueTextEquals("UB"u8)) { r.Read(); art.Brightness = r.GetSingle(); }
            else if (r.ValueTextEquals("UC"u8)) { r.Read(); art.Contrast = r.GetSingle(); }
            else if (r.ValueTextEquals("US"u8)) { r.Read(); art.Saturation = r.GetSingle(); }
            else if (r.ValueTextEquals("ct"u8)) { r.Read(); art.Created = r.GetInt32(); }
            else { r.Read(); r.Skip(); }
        }
        return art;
    }

    /// <summary>
    /// Enters on the array's opening bracket and returns on its closing one. The reader is a
    /// struct, so it goes by ref: a copy would advance alone and leave ReadArt still at the start
    /// of the array.
    /// </summary>
    private static void readTriangles(ref Utf8JsonReader r, List<Triangle> into)
    {
        while (r.Read() && r.TokenType == JsonTokenType.StartObject)
        {
            var t = new Triangle();
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("PL"u8))
                {
                    // Steps onto the opening bracket, after which the strings are read up to the
                    // closing one. ValueSpan is the raw text without quotes and with escapes left
                    // as they are, which suits digits, signs and commas.
                    r.Read();
                    while (r.Read() && r.TokenType == JsonTokenType.String) t.Points.Add(point(r.ValueSpan));
                }
                else if (r.ValueTextEquals("CR"u8)) { r.Read(); t.Color = hexColor(r.ValueSpan); }
                else { r.Read(); r.Skip(); }
            }
            into.Add(t);
        }
    }

    private static (int, int) point(ReadOnlySpan<byte> text)
    {
        // For "-12,7" the comma is at index 3, giving -12 and 7. Text without a comma gives -1,
        // and the slice throws.
        int comma = text.IndexOf((byte)',');
        return (int.Parse(text[..comma], CultureInfo.InvariantCulture), int.Parse(text[(comma + 1)..], CultureInfo.InvariantCulture));
    }

    private static Color hexColor(ReadOnlySpan<byte> text)
    {
        // Drops the leading # and expects eight digits: "#FF8000B3" gives red 255, green 128, blue
        // 0 and alpha 179, each over 255. With only six digits the channels would shift, and red
        // would read as 0.
        uint v = uint.Parse(text[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
