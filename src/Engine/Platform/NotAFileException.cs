namespace Engine;

/// <summary>
/// Something that is not a regular file stands where a file is read (a folder, a pipe, a device,
/// a socket, a loop of links): unlike a read that failed for a passing reason, a restart does not
/// mend it.
/// </summary>
public sealed class NotAFileException : IOException
{
    public NotAFileException(string message) : base(message) { }
}
