using Engine;
using Facetra.Admin;
using Facetra.LevelEditor;
using Facetra.Tests.Game;
using ZelDB.Storage;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Tests.Admin;

/// <summary>A copy for the editor or a password the console could not write is said where it happens, and nothing moves on as if it had.</summary>
public class FailedWriteTests
{
    private const string A = GameFixture.Square;

    // The temporary copy of the file is refused until the test lets it be written.
    private static string block(string file)
    {
        var blocker = AtomicFile.TempPathFor(file);
        _ = new TestSupport.FailingWrite(blocker);
        return blocker;
    }

    private static void unblock(string blocker) => AtomicFile.FailingWrites.TryRemove(Path.GetFullPath(blocker), out _);

    private static string tableFile(string table) => FileStorageUtil.GetPath(FileStorageUtil.GetFileName(table));

    [Theory]
    [InlineData("diorama", EditorService.DIORAMA_TABLE)]
    [InlineData("diorama", EditorService.ART_TABLE)]
    [InlineData("art", EditorService.ART_TABLE)]
    public void AnEditWhoseCopyCannotBeWrittenSaysSoAndStaysAndTheNextEditTriesAgain(string panel, string blockedTable)
    {
        string art = "", bay = "";
        using var rig = new AdminSceneRig(r =>
        {
            art = r.Upload(Arts.Strip("", 2)).ArtId.AsString;
            bay = r.UploadDiorama("Bay", art, A).DioramaId.AsString;
            r.SeedOrders((art, 1));
            r.SeedDioramaOrders((bay, 1));
        });
        EditorService.Instance.EnsureLoaded();
        var blocker = block(tableFile(blockedTable));
        Action edit;
        if (panel == "diorama")
        {
            rig.List.OpenDioramaOrderList();
            rig.F.Host.Step(3);
            rig.Dioramas.editor.Bind(AdminSceneRig.Service.StaticDioramaOrderTable.Single());
            edit = rig.Dioramas.editor.Edit;
        }
        else
        {
            rig.Panel.Bind(rig.Row(art));
            edit = rig.Panel.Edit;
        }
        var screen = UIFlow.Instance.CurrentUI;
        edit();
        rig.F.Await(() => rig.Popup.SceneObject.ActiveSelf && rig.Popup.mainMessageText!.Value.StartsWith(LocalCopy.NOT_OPENED, StringComparison.Ordinal) ? "said" : null);
        Assert.EndsWith("then press Edit again.", rig.Popup.mainMessageText!.Value);
        Assert.DoesNotContain(blocker, rig.Popup.mainMessageText.Value);
        Assert.DoesNotContain(rig.Log.Messages(), m => m.StartsWith("[Admin] the scene Editor", StringComparison.Ordinal));
        Assert.Same(screen, UIFlow.Instance.CurrentUI);
        Assert.False(DimmedManager.Instance!.IsEnabled);
        // The precise line is the one message: no other popup covers it, and none follows it.
        Assert.Null(rig.F.Host.Host.FindFirst<SaveFailureNotice>(true));
        Assert.False(rig.F.Host.Host.FindFirst<Facetra.Shared.ToolSaveFailureNotice>(true)!.IsWaiting);
        // Nothing stays in the tables the files do not hold, so the next Edit copies again.
        Assert.Empty(EditorService.Instance.CustomDioramaTable);
        Assert.Empty(EditorService.Instance.CustomArtTable);

        rig.Popup.Close();
        unblock(blocker);
        edit();
        rig.F.Await(() => rig.Log.Messages().Any(m => m.StartsWith("[Admin] the scene Editor", StringComparison.Ordinal)) ? "opened" : null);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.Single(EditorService.Instance.CustomArtTable);
        Assert.Equal(panel == "diorama" ? 1 : 0, EditorService.Instance.CustomDioramaTable.Count);
    }

    [Fact]
    public void APasswordThatCannotBeStoredIsSaidWhenConfirmed()
    {
        using var rig = new AdminSceneRig();
        // Once the store has been read, its temporary file is refused, as on a full disk.
        Assert.Equal(AdminFixture.ServerPassword, AdminSceneRig.Service.GetAdminPassword());
        var blocker = block(CredentialStore.FilePath);
        rig.List.OpenPassword();
        rig.Popup.inputField!.Text = "a-new-one";
        rig.F.Host.Step();
        rig.Click(rig.Popup.leftButton!);
        Assert.True(rig.Popup.SceneObject.ActiveSelf);
        var said = rig.Popup.mainMessageText!.Value;
        Assert.StartsWith(AdminService.PASSWORD_NOT_STORED + "the data folder cannot be written.", said);
        Assert.DoesNotContain(blocker, said);
        Assert.DoesNotContain("a-new-one", said);
        Assert.Equal(AdminFixture.ServerPassword, AdminSceneRig.Service.GetAdminPassword());
        Assert.DoesNotContain(rig.Log.Messages(), m => m.Contains("a-new-one"));
        // The button just clicked is the message's OK, and takes a click a quarter second later.
        rig.F.Host.Step(14);
        rig.Click(rig.Popup.leftButton!);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
    }
}
