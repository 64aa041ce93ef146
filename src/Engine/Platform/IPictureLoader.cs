namespace Engine;

/// <summary>Decodes a picture file. The window decodes through its backend; headless runs read PNG themselves.</summary>
public interface IPictureLoader
{
    /// <summary>The picture at a path, or null with a reason a user can read.</summary>
    Picture? Load(string path, out string error);
}
