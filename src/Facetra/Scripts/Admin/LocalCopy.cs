using System.Collections;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using ZelDB.Storage;

namespace Facetra.Admin;

/// <summary>
/// Copies the server's records an Edit opens into the editor's local tables, and tells once the
/// files hold them: the editor is opened only over a copy that landed. A copy that could not be
/// written is taken out of the tables again, so the next Edit tries anew.
/// </summary>
public static class LocalCopy
{
    /// <summary>How the line that says the copy failed begins; why follows.</summary>
    public const string NOT_OPENED = "Not opened in the editor: its copy could not be saved on this computer (";

    /// <summary>
    /// Adds copies of the records the local tables lack and saves the tables they went into; on
    /// the owner's frames, <paramref name="done"/> gets null once the files hold them, else the line
    /// that says why not.
    /// </summary>
    public static void SaveThen(Component owner, DioramaValue? diorama, IEnumerable<FacetraValue> arts, Action<string?> done)
    {
        var editor = EditorService.Instance;
        editor.EnsureLoaded();
        var addedArts = new List<FacetraValue>();
        foreach (var art in arts)
        {
            if (editor.GetFacetraValue(art.ArtId.AsString) != null || addedArts.Any(a => a.ArtId.AsString == art.ArtId.AsString)) continue;
            var copy = EditorService.CopyOf(art);
            editor.CustomArtTable.Add(copy);
            addedArts.Add(copy);
        }
        DioramaValue? addedDiorama = null;
        if (diorama != null && !editor.CustomDioramaTable.Any(d => d.DioramaId.AsString == diorama.DioramaId.AsString))
        {
            addedDiorama = EditorService.CopyOf(diorama);
            editor.CustomDioramaTable.Add(addedDiorama);
        }
        var failures = new List<string>();
        void heard(Result r)
        {
            if (r.Code != 0) failures.Add(r.Message);
        }
        var writes = new List<Task>();
        void save<T>(ZelDB.Container.TableContainer<T> table) where T : ZelDB.Container.RecordContainer, new()
        {
            table.OnSave += heard;
            table.Save(heard);
            writes.Add(BackgroundFileWriter.WaitForAsync(FileStorageUtil.GetPath(FileStorageUtil.GetFileName(table.Name))));
        }
        if (addedArts.Count > 0) save(editor.CustomArtTable);
        if (addedDiorama != null) save(editor.CustomDioramaTable);
        var all = Task.WhenAll(writes);
        owner.StartRoutine(awaitWrites(all, () =>
        {
            // A writer that never finished is no landed copy either.
            if (all.IsFaulted) failures.Add("");
            editor.CustomArtTable.OnSave -= heard;
            editor.CustomDioramaTable.OnSave -= heard;
            if (failures.Count == 0)
            {
                done(null);
                return;
            }
            foreach (var a in addedArts) editor.CustomArtTable.Remove(a);
            if (addedDiorama != null) editor.CustomDioramaTable.Remove(addedDiorama);
            Log.Warning("[Admin] the copy for the editor did not land; the editor is not opened");
            // The line below says the failure, more precisely than the scene's notice would.
            Facetra.Shared.ToolSaveFailureNotice.SaidBy(owner);
            done(NOT_OPENED + reason(failures[0]) + "). Free some space or check the data folder, then press Edit again.");
        }));
    }

    // A writer's failure comes to the main thread a frame or so after its write ended.
    private static IEnumerator awaitWrites(Task writes, Action then)
    {
        while (!writes.IsCompleted) yield return null;
        yield return null;
        yield return null;
        then();
    }

    // The words of a write's failure, without its paths.
    private static string reason(string message)
    {
        if (message.Contains("No space left", StringComparison.OrdinalIgnoreCase) || message.Contains("disk full", StringComparison.OrdinalIgnoreCase)
            || message.Contains("not enough space", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        if (message.Contains("denied", StringComparison.OrdinalIgnoreCase)) return "the data folder cannot be written";
        return "the file could not be written";
    }
}
