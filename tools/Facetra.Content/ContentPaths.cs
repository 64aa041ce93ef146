/*
 * Names the content folders, relative to the resources folder, and finds the repository root.
 */
namespace Facetra.Content;

public static class ContentPaths
{
    public const string ArtFolder = "Data/Facetra";
    public const string DioramaFolder = "Data/Diorama";

    /// <summary>The folder holding Facetra.sln, looked for from the working folder upwards.</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Facetra.sln"))) dir = dir.Parent;
        // dir becomes null when the climb passes the top folder without finding the solution file.
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository (Facetra.sln not found)");
    }
}
