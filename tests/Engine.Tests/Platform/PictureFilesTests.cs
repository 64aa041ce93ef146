/*
 * Runs PictureFiles.Load on real files to check what it refuses before decoding: things that are
 * not regular files, files too long on disk, and pictures that declare too many pixels or too long
 * a side. LoadWith puts a test loader in the static PictureFiles.Loader for a single call and then
 * puts the old one back. The loader's call count shows whether a file got as far as decoding.
 * Tests that change the limits reset the settings in a finally block, since later tests rely on
 * the defaults.
 */
using System.Runtime.InteropServices;
using TestSupport;

namespace Engine.Tests.Platform;

// Replaces the process's picture loader and changes settings.
[Collection(ProcessState.Collection)]
public class PictureFilesTests
{
    /// <summary>
    /// Shared with PictureBodyTests. It ignores the data and returns a 1 x 1 picture, so a non-null
    /// result says that Load accepted the file and nothing about its content.
    /// </summary>
    internal sealed class CountingLoader : IPictureLoader
    {
        public int Calls;

        public Picture? Decode(byte[] data, PictureHeader header, out string error)
        {
            Calls++;
            error = "";
            return new Picture(1, 1, new byte[4]);
        }
    }

    /// <summary>Puts another file in the picture's place just before it decodes, as a second program could.</summary>
    private sealed class SwappingLoader(string path, byte[] other) : IPictureLoader
    {
        public Picture? Decode(byte[] data, PictureHeader header, out string error)
        {
            File.WriteAllBytes(path, other);
            // Decodes the bytes it was handed and not the path, so the size of the result tells
            // which version of the file Load had read.
            return new PngPictureLoader().Decode(data, header, out error);
        }
    }

    /// <summary>
    /// Returns 0 on success. It binds to libc, so callers have to check the system first.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int makeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The loader is static, so two of these calls at the same time would see each other's loader;
    /// tests using it belong in the ProcessState collection. The finally block restores the old
    /// loader even when Load throws.
    /// </summary>
    internal static Picture? LoadWith(IPictureLoader loader, string path, out string error)
    {
        var held = PictureFiles.Loader;
        PictureFiles.Loader = loader;
        try { return PictureFiles.Load(path, out error); }
        finally { PictureFiles.Loader = held; }
    }

    /// <summary>
    /// The /dev/null case needs PathOf to leave a rooted name as it is, in the way Path.Combine
    /// does.
    /// </summary>
    [Theory]
    [InlineData("pipe.png", "not a regular file")]
    [InlineData("/dev/null", "not a regular file")]
    [InlineData("empty.png", "the file is empty")]
    [InlineData("folder.png", "it is a folder")]
    public void OnlyARegularFileWithContentIsOpened(string name, string reason)
    {
        // Named pipes made through libc and /dev/null are needed below, so other systems leave
        // here without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var t = new TempFolder();
        File.WriteAllBytes(t.PathOf("empty.png"), []);
        Directory.CreateDirectory(t.PathOf("folder.png"));
        // File modes are written in octal: "600" in base 8 is 384, read and write for the owner.
        Assert.Equal(0, makeFifo(t.PathOf("pipe.png"), Convert.ToUInt32("600", 8)));
        var loader = new CountingLoader();
        // Asking about the pipe must not open it: opening a pipe to read waits for a writer.
        var (regular, error) = HostileFiles.Guarded(t.PathOf(name), () => (PictureFiles.IsRegularFile(t.PathOf(name), out var e), e));
        Assert.False(regular);
        Assert.Contains(reason, error);
        // Load has to refuse the same file by itself. The lambda overwrites error, so the next
        // assertion tests the reason Load gave and not the earlier one.
        Assert.Null(HostileFiles.Guarded(t.PathOf(name), () => LoadWith(loader, t.PathOf(name), out error)));
        Assert.Contains(reason, error);
        Assert.Equal(0, loader.Calls);
    }

    [Fact]
    public void APictureDeclaringMoreThanTheLimitsIsRefusedBeforeItIsDecoded()
    {
        using var t = new TempFolder();
        // Each header breaks a chosen limit. 16384 x 16384 is past both; 8193 x 2 is one past the
        // side limit with few pixels; 8000 x 6000 has sides within 8192 but 48,000,000 pixels.
        File.WriteAllBytes(t.PathOf("huge.png"), PictureHeaderTests.PngHeader(16384, 16384));
        File.WriteAllBytes(t.PathOf("wide.png"), PictureHeaderTests.PngHeader(8193, 2));
        File.WriteAllBytes(t.PathOf("many.png"), PictureHeaderTests.PngHeader(8000, 6000));
        // At the limits, with the image data its size needs (1-bit grey keeps the fixture small).
        File.WriteAllBytes(t.PathOf("limit.png"), PngFiles.Make(8192, 4096, 4096L * (1 + 8192 / 8), bitDepth: 1, colorType: 0));
        // Reading the header already fails when a BMP lacks the rows it declares, so this one is
        // reported as cut short and not as too large. The next needs two rows of 12 bytes, 24 in
        // all, and has 15.
        File.WriteAllBytes(t.PathOf("bomb.bmp"), PictureHeaderTests.Bmp(20000, 20000, pixelBytes: 0));
        File.WriteAllBytes(t.PathOf("short.bmp"), PictureHeaderTests.Bmp(3, 2, pixelBytes: 15));
        var loader = new CountingLoader();

        Assert.Null(LoadWith(loader, t.PathOf("huge.png"), out var error));
        Assert.Equal("it is 16384 x 16384 pixels; the largest picture that opens is 8192 a side, 40,000,000 pixels in all", error);
        Assert.Null(LoadWith(loader, t.PathOf("wide.png"), out error));
        Assert.Null(LoadWith(loader, t.PathOf("many.png"), out error));
        Assert.StartsWith("it is 8000 x 6000 pixels", error);
        Assert.Null(LoadWith(loader, t.PathOf("bomb.bmp"), out error));
        Assert.Contains("cut short", error);
        Assert.Null(LoadWith(loader, t.PathOf("short.bmp"), out error));
        Assert.Contains("cut short", error);
        // One count covers the five refusals above, so it has to be checked before the good file
        // raises it to 1.
        Assert.Equal(0, loader.Calls);

        // A side of exactly 8192 passes, with 33,554,432 pixels. Its data is 4,096 rows of 1,025
        // bytes, which it needs to get through the body check as well.
        Assert.NotNull(LoadWith(loader, t.PathOf("limit.png"), out error));
        Assert.Equal(1, loader.Calls);
    }

    [Fact]
    public void AFileSwappedAfterItsCheckIsNotWhatIsDecoded()
    {
        using var t = new TempFolder();
        var path = t.PathOf("small.png");
        PngCodec.Write(path, new Picture(4, 3, new byte[4 * 3 * 4]));
        try
        {
            // With sides held to 16, the 4 x 3 file passes and the 64 x 64 one would be refused if
            // it were checked.
            Settings.Set(PictureFiles.MaxSideKey, "16");
            // Past the limits; the check never saw it.
            var big = PngCodec.Encode(new Picture(64, 64, new byte[64 * 64 * 4]));
            var picture = LoadWith(new SwappingLoader(path, big), path, out var error);
            Assert.True(picture != null, error);
            // The old size proves that decoding used the bytes that were checked and did not read
            // the path again.
            Assert.Equal((4, 3), (picture.Width, picture.Height));
            // Proves that the swap took place; without it the size above would show nothing.
            Assert.Equal(big, File.ReadAllBytes(path));
        }
        finally { Settings.Reset(); }
    }

    [Fact]
    public void AFileLargerThanAnyPictureWithinTheLimitsIsRefusedUnread()
    {
        using var t = new TempFolder();
        var path = t.PathOf("padded.png");
        // A good small picture followed by a gigabyte the system stores as a hole.
        PngCodec.Write(path, new Picture(2, 2, new byte[16]));
        // SetLength only extends the file, to 2^30 bytes. The stream is closed before Load opens
        // the same path.
        using (var f = new FileStream(path, FileMode.Open)) f.SetLength(1L << 30);
        var loader = new CountingLoader();

        Assert.Null(LoadWith(loader, path, out var error));
        // The leading bytes are a good 2 x 2 picture, so the length on disk is the one thing left
        // to refuse.
        Assert.Equal("the file is 1,073,741,824 bytes; a picture file that opens is at most 336,777,216 bytes", error);
        Assert.Equal(0, loader.Calls);
    }

    [Fact]
    public void TheLimitsAreSettings()
    {
        using var t = new TempFolder();
        File.WriteAllBytes(t.PathOf("five.bmp"), PictureHeaderTests.Bmp(5, 5));
        File.WriteAllBytes(t.PathOf("four.bmp"), PictureHeaderTests.Bmp(4, 4));
        File.WriteAllBytes(t.PathOf("wide.bmp"), PictureHeaderTests.Bmp(4, 1));
        var loader = new CountingLoader();
        try
        {
            Settings.Set(PictureFiles.MaxSideKey, "4");
            Assert.Null(LoadWith(loader, t.PathOf("five.bmp"), out var error));
            Assert.Equal("it is 5 x 5 pixels; the largest picture that opens is 4 a side, 40,000,000 pixels in all", error);
            // A side equal to the limit is accepted.
            Assert.NotNull(LoadWith(loader, t.PathOf("four.bmp"), out _));
            // The side limit of 4 still holds. Now 4 x 4 has 16 pixels, one too many, while 4 x 1
            // has 4 and passes.
            Settings.Set(PictureFiles.MaxPixelsKey, "15");
            Assert.Null(LoadWith(loader, t.PathOf("four.bmp"), out _));
            Assert.NotNull(LoadWith(loader, t.PathOf("wide.bmp"), out _));
            // One call for four.bmp under the first limit and one for wide.bmp under the second;
            // neither refusal reached the loader.
            Assert.Equal(2, loader.Calls);
        }
        finally { Settings.Reset(); }
    }
}
