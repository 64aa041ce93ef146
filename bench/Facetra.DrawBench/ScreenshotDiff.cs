/*
 * Loads two image files, compares them pixel by pixel when their sizes match, and returns the
 * outcome as a sentence.
 */
using System.Globalization;
using R = Raylib_cs.Raylib;

namespace Facetra.DrawBench;

/// <summary>Counts the pixels where two screenshots differ visibly, to check both loops draw the same.</summary>
internal static unsafe class ScreenshotDiff
{
    public static string Describe(string a, string b)
    {
        // Keeps raylib's informational loading messages out of the output.
        R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var ia = R.LoadImage(a);
        var ib = R.LoadImage(b);
        try
        {
            // Returning here still unloads both images through the finally block.
            if (ia.Width != ib.Width || ia.Height != ib.Height) return $"sizes differ: {ia.Width}x{ia.Height} and {ib.Width}x{ib.Height}";
            // Gives a native array of 8-bit colours whatever the file's pixel format, which has to
            // be released separately from the image.
            var ca = R.LoadImageColors(ia);
            var cb = R.LoadImageColors(ib);
            int n = ia.Width * ia.Height, differing = 0, worst = 0;
            for (int i = 0; i < n; i++)
            {
                // The largest channel difference counts, alpha ignored: (10, 20, 30) against (13,
                // 11, 30) gives 9, just over the limit.
                int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                worst = Math.Max(worst, d);
                if (d > 8) differing++;
            }
            R.UnloadImageColors(ca);
            R.UnloadImageColors(cb);
            return string.Create(CultureInfo.InvariantCulture, $"{differing} of {n} pixels differ by more than 8 (largest difference {worst})");
        }
        finally
        {
            R.UnloadImage(ia);
            R.UnloadImage(ib);
        }
    }
}
