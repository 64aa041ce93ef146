using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Facetra.DrawBench;

/// <summary>
/// What a tracing picture costs in memory: pictures of one size as PNG (RGBA), JPEG and BMP,
/// each opened in a fresh process, decoded alone and then shown in a window and replaced by
/// itself again and again; the peak resident size over the process's start, against the
/// picture's own RGBA size. <c>--path library</c> decodes as the window library does by itself
/// (its own file read, then its format conversion), to compare with.
/// </summary>
internal static class PictureProbe
{
    public static void Run(int side, int loads)
    {
        var dir = Directory.CreateTempSubdirectory("facetra-picture-probe");
        try
        {
            var files = make(dir.FullName, side);
            double rgba = 4.0 * side * side / (1 << 20);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pictures of {side} x {side}: {rgba:0} MB as RGBA"));
            foreach (var file in files)
            {
                var size = new FileInfo(file).Length / (double)(1 << 20);
                foreach (var (path, window) in new[] { ("library", false), ("program", false), ("program", true) })
                {
                    var line = child(file, path, window ? loads : 1, window);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{Path.GetExtension(file),-5} {size,7:0.0} MB file, {(window ? $"shown, {loads} loads" : "decoded"),-15} {path,-8} {line}"));
                }
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>In the child: loads the file, in a window when asked, and prints its peak over the start.</summary>
    public static void RunOne(string file, string path, int loads, bool window)
    {
        long start = resetPeak();
        if (!window)
        {
            int decoded;
            if (path == "library") decoded = libraryDecode(file);
            else
            {
                PictureFiles.Loader = new RaylibPictureLoader();
                decoded = PictureFiles.Load(file, out var error)?.Width ?? throw new InvalidOperationException(error);
            }
            report(start, decoded);
            return;
        }
        using var host = new WindowHost(new WindowOptions { Title = "Facetra picture probe", Width = 540, Height = 960, TargetFps = 0, Msaa = false });
        host.Open();
        // The window's own start is not the picture's.
        start = status("VmRSS");
        SpriteRenderer? sr = null;
        host.Host.Scenes.Register("probe", () =>
        {
            var camera = new SceneObject("Main Camera");
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>().OrthographicSize = 960;
            sr = new SceneObject("Background").AddComponent<SpriteRenderer>();
        });
        host.Host.Scenes.LoadNow("probe");
        int frame = 0, loaded = 0, width = 0;
        host.Host.FrameEnded += () =>
        {
            // A new load every few frames, as a user opening one picture after another.
            if (++frame % 5 != 1) return;
            if (loaded == loads)
            {
                host.Host.RequestQuit();
                return;
            }
            var picture = PictureFiles.Load(file, out var error) ?? throw new InvalidOperationException(error);
            var old = sr!.Sprite?.Picture;
            sr.Sprite = Sprite.FromPicture(picture, "background");
            sr.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1);
            old?.Release();
            width = picture.Width;
            loaded++;
        };
        host.Run();
        report(start, width);
    }

    // The window library's path by itself: its own read of the file, then its conversion to RGBA.
    private static unsafe int libraryDecode(string file)
    {
        var image = R.LoadImage(file);
        R.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        R.UnloadImage(image);
        return image.Width + (bytes.Length & 0);
    }

    private static void report(long start, int width)
    {
        long peak = status("VmHWM");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak +{(peak - start) / 1024.0:0} MB over the start (width {width})"));
    }

    private static string child(string file, string path, int loads, bool window)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(PictureProbe).Assembly.Location);
        foreach (var a in new[] { "picture-one", "--file", file, "--path", path, "--loads", loads.ToString(CultureInfo.InvariantCulture), "--window", window ? "1" : "0" })
            info.ArgumentList.Add(a);
        // A decode of the largest pictures takes seconds; a child stuck past ten minutes is given up.
        if (ChildProcess.Run(info, TimeSpan.FromMinutes(10)) is not { } ran) return "failed: no answer within ten minutes";
        var (code, output, errors) = ran;
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return code == 0 && lines.Length > 0 ? lines[^1] : "failed: " + errors.Split('\n').FirstOrDefault();
    }

    // A gradient with some texture, so the compressed files are of a size such pictures have.
    private static unsafe string[] make(string dir, int side)
    {
        var pixels = new byte[(long)side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                long o = ((long)y * side + x) * 4;
                pixels[o] = (byte)(x * 255 / side);
                pixels[o + 1] = (byte)(y * 255 / side);
                pixels[o + 2] = (byte)((x ^ y) & 0xFF);
                pixels[o + 3] = 255;
            }
        var png = Path.Combine(dir, "probe.png");
        PngCodec.Write(png, new Picture(side, side, pixels));
        var jpg = Path.Combine(dir, "probe.jpg");
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!R.ExportImage(image, jpg)) throw new InvalidOperationException("the JPEG was not written");
        }
        var bmp = Path.Combine(dir, "probe.bmp");
        int stride = (side * 3 + 3) & ~3;
        using (var f = File.Create(bmp))
        {
            var head = new byte[54];
            head[0] = (byte)'B';
            head[1] = (byte)'M';
            BitConverter.TryWriteBytes(head.AsSpan(2), 54 + stride * side);
            BitConverter.TryWriteBytes(head.AsSpan(10), 54);
            BitConverter.TryWriteBytes(head.AsSpan(14), 40);
            BitConverter.TryWriteBytes(head.AsSpan(18), side);
            BitConverter.TryWriteBytes(head.AsSpan(22), side);
            BitConverter.TryWriteBytes(head.AsSpan(26), (short)1);
            BitConverter.TryWriteBytes(head.AsSpan(28), (short)24);
            f.Write(head);
            var row = new byte[stride];
            for (int y = side - 1; y >= 0; y--)
            {
                for (int x = 0; x < side; x++)
                {
                    long o = ((long)y * side + x) * 4;
                    row[x * 3] = pixels[o + 2];
                    row[x * 3 + 1] = pixels[o + 1];
                    row[x * 3 + 2] = pixels[o];
                }
                f.Write(row);
            }
        }
        return [png, jpg, bmp];
    }

    // The peak is counted from here on: the system's high-water mark starts again at the resident size.
    private static long resetPeak()
    {
        File.WriteAllText("/proc/self/clear_refs", "5");
        return status("VmRSS");
    }

    // A line of /proc/self/status in kilobytes.
    private static long status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }
}
