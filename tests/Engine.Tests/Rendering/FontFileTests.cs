/*
 * Checks the font check, which gives null for a font it accepts and otherwise a message with the
 * reason. One test feeds it named kinds of damage and looks for the expected reason, one gives it
 * sound fonts and a device file, and one flips random bits and asks only that nothing is thrown.
 * The damaged bytes and the table positions come from DamagedFonts.
 */
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>Damaged copies of a real font (cut short, pointing past the end, filled, bits flipped) are refused; real fonts pass.</summary>
public class FontFileTests
{
    /// <summary>
    /// Each row pairs a name that DamagedFonts.Make takes with a piece of the message expected
    /// back. The pieces are matched as substrings, so a change to the wording in FontFile must be
    /// followed here.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "cut to half", "past the end of the file" },
        { "cut to 100 bytes", "past the end of the file" },
        { "cut within the directory", "its table directory runs past the end of the file" },
        { "cut to 8 bytes", "too short" },
        { "glyf offset past the end", "its table 'glyf' lies past the end of the file" },
        { "loca length past the end", "its table 'loca' lies past the end of the file" },
        { "top bit of every offset flipped", "lies past the end of the file" },
        { "no head table", "it has no 'head' table" },
        { "cmap filled", "its 'cmap' table's list of maps runs past the table" },
        { "cmap map past the table", "starts past the 'cmap' table" },
        { "cmap format 4 search fields filled", "its search fields do not match its segment count" },
        { "cmap format 4 segment points past its end", "points past its end" },
        { "more glyphs than loca holds", "table is shorter than its glyphs need" },
        { "a glyph past the glyf table", "lies outside the 'glyf' table" },
        { "a composite glyph made of itself", "its components lead back to it" },
        { "no horizontal metrics", "its number of horizontal metrics (0)" },
        { "units per em zero", "its units per em (0) are out of range" },
        { "glyph location format 7", "its glyph location format (7) is neither 0 nor 1" },
        { "not a font", "it is not a TrueType or OpenType font" },
        { "a collection past the end", "font 0 of the collection starts past the end of the file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedCopyOfARealFontIsRefusedWithItsReason(string damage, string reason)
    {
        var problem = FontFile.Problem(DamagedFonts.Make(damage));
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void EveryInstalledFontPassesAndAFileThatIsNotRegularIsRefused()
    {
        Assert.Null(FontFile.Problem(DamagedFonts.Font()));
        var fonts = Directory.Exists("/usr/share/fonts")
            ? Directory.EnumerateFiles("/usr/share/fonts", "*.*", SearchOption.AllDirectories).Where(p => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            : [];
        // Assert.All passes on an empty list, so a machine without the fonts folder still gets
        // through on the one font above.
        Assert.All(fonts, p => Assert.Null(FontFile.ProblemOfFile(p)));
        Assert.Contains("not a regular file", FontFile.ProblemOfFile("/dev/zero"));
    }

    [Fact]
    public void BitsFlippedAnywhereInTheTablesTheRasteriserReadsNeverThrowFromTheCheck()
    {
        var f = DamagedFonts.Font();
        // The fixed seed makes a failing round come up again on the next run.
        var random = new Random(43);
        string[] tags = ["head", "hhea", "maxp", "cmap", "loca"];
        for (int round = 0; round < 300; round++)
        {
            var copy = (byte[])f.Clone();
            // The directory, and the start of a table the rasteriser reads.
            for (int k = 0; k < 4; k++)
            {
                var tag = tags[random.Next(tags.Length)];
                // About half the flips land in the directory, 12 bytes of header and 16 for each
                // table, so 10 tables give positions 0 to 171. The others land in the first 64
                // bytes of the chosen table, or in all of it if shorter. Positions are read from
                // the unflipped font, so earlier flips cannot lead later ones astray.
                int at = random.Next(2) == 0 ? random.Next(12 + 16 * DamagedFonts.TableCount(f)) : DamagedFonts.Offset(f, tag) + random.Next(Math.Min(64, DamagedFonts.Length(f, tag)));
                copy[at] ^= (byte)(1 << random.Next(8));
            }
            // The result is dropped because a flip may leave the font acceptable; only an
            // exception fails the test.
            _ = FontFile.Problem(copy);
        }
    }
}
