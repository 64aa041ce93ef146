namespace TestSupport;

/// <summary>
/// A data folder on a disk of its own, a few megabytes large, that <see cref="Fill"/> fills to its
/// last byte, as a disk a save finds full. It is a tmpfs mounted for the test where the machine
/// lets the tests mount (as root); elsewhere a plain folder, where <see cref="Fill"/> makes the
/// writes of the files named fail in this process only (<see cref="FailingWrite"/>).
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private const string FillerName = "filler.bin";
    private readonly List<FailingWrite> blocked = new();

    public SmallDisk(string path, int megabytes = 8)
    {
        Path = path;
        Directory.CreateDirectory(path);
        try
        {
            var (code, _, _) = ChildProgram.RunCommand("mount", TimeSpan.FromSeconds(30), null,
                ["-t", "tmpfs", "-o", $"size={megabytes}m,mode=0700", "tmpfs", path]);
            IsMounted = code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No mount command on this machine.
        }
    }

    public string Path { get; }

    /// <summary>Whether the folder is a disk of its own (else <see cref="Fill"/> blocks the files it names).</summary>
    public bool IsMounted { get; }

    /// <summary>Takes every byte left on the disk, or, without one, blocks the writes of the files named.</summary>
    public void Fill(params string[] files)
    {
        if (!IsMounted)
        {
            foreach (var f in files) blocked.Add(new FailingWrite(System.IO.Path.Combine(Path, f + ".tmp")));
            return;
        }
        // Unbuffered: a piece the disk refuses is never left to fail again at the close.
        using var filler = new FileStream(System.IO.Path.Combine(Path, FillerName), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        // Large pieces first, then pages, until the disk refuses the last one.
        foreach (int size in new[] { 1 << 20, 1 << 16, 1 << 12, 1 })
        {
            var piece = new byte[size];
            while (true)
            {
                try
                {
                    filler.Write(piece);
                    filler.Flush();
                }
                catch (IOException)
                {
                    break;
                }
            }
        }
    }

    /// <summary>Gives the room back.</summary>
    public void Free()
    {
        File.Delete(System.IO.Path.Combine(Path, FillerName));
        foreach (var b in blocked) b.Dispose();
        blocked.Clear();
    }

    public void Dispose()
    {
        if (!IsMounted) return;
        // Lazily: a program the test started may still be letting go of its files.
        ChildProgram.RunCommand("umount", TimeSpan.FromSeconds(30), null, ["-l", Path]);
    }
}
