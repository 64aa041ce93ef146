namespace Engine;

/// <summary>
/// Decodes a picture file's bytes. The window decodes through its backend; headless runs read PNG
/// themselves. Pickers call it on a worker thread, off the frame loop.
/// </summary>
public interface IPictureLoader
{
    /// <summary>
    /// The picture in a file's bytes, whose header has been read and checked against the limits,
    /// or null with a reason a user can read. The pixels go straight into the picture's one buffer.
    /// </summary>
    Picture? Decode(byte[] data, PictureHeader header, out string error);
}
