using System.Text;

namespace Engine;

/// <summary>
/// The note that makes files saved together land together. A group's temporary files are all
/// written and flushed first; then this journal, naming them, is written atomically beside them;
/// then each temporary file is renamed over its file and the journal is removed. A start that
/// finds a journal (<see cref="Recover"/>) finishes the renames it names; without one, a group's
/// temporary files never replaced anything and are removed as stale, so a kill at any moment
/// leaves all the group's files old or all new.
/// </summary>
public static class SaveJournal
{
    public const string FileName = "save-group.journal";

    // The last line: a journal without it was not written by a whole save.
    private const string End = "end";

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Writes the journal of a group whose temporary files are all on disk; names are kept relative to the folder.</summary>
    internal static void Write(string folder, IEnumerable<string> paths)
    {
        var text = new StringBuilder();
        foreach (var p in paths) text.Append(Path.GetRelativePath(folder, p)).Append('\n');
        text.Append(End).Append('\n');
        AtomicFile.WriteAllText(PathIn(folder), text.ToString());
    }

    /// <summary>
    /// At a start, before any file of the folder is loaded: finishes a group the journal names
    /// (its temporary files still there are renamed over their files) and removes the journal.
    /// Names that lead outside the folder are not followed.
    /// </summary>
    public static void Recover(string folder)
    {
        var journal = PathIn(folder);
        AtomicFile.RemoveStaleTemp(journal);
        if (!File.Exists(journal)) return;
        try
        {
            var lines = File.ReadAllText(journal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 0 || lines[^1] != End)
                Log.Warning("[SaveJournal] " + journal + " is not whole; the save it began is left undone");
            else
                foreach (var name in lines[..^1]) Finish(folder, name);
            File.Delete(journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[SaveJournal] cannot finish the save " + journal + " names: " + e.Message);
        }
    }

    private static void Finish(string folder, string name)
    {
        var path = Path.GetFullPath(Path.Combine(folder, name));
        if (!DataPaths.IsInside(folder, path))
        {
            Log.Warning("[SaveJournal] ignored " + name + ": it lies outside " + folder);
            return;
        }
        var tmp = AtomicFile.TempPathFor(path);
        // Renamed already before the kill.
        if (!File.Exists(tmp)) return;
        try
        {
            File.Move(tmp, path, overwrite: true);
            Log.Info("[SaveJournal] finished the save of " + path + " that a stop cut short");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The others still land; this file keeps its old content.
            Log.Error("[SaveJournal] cannot finish the save of " + path + ": " + e.Message);
        }
    }
}
