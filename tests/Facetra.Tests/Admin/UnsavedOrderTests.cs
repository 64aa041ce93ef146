/*
 * Checks that a value typed into an order panel and not saved cannot be lost by leaving. The
 * helpers open the art or the diorama panel, type into it, try one of four ways out and tell
 * whether that way has led out. The tests then answer the question in the popup: the left button
 * saves, the right one discards and the bottom one cancels. The last tests cover a save the server
 * refuses, a panel with nothing to lose, and a picked row that counts as unsaved although nothing
 * was typed.
 */
using Engine;
using Facetra.Admin;
using Facetra.Tests.Game;
using ZelUtil.UIFlow;

namespace Facetra.Tests.Admin;

/// <summary>A typed, unsaved order value is not dropped without a question: the window's close, the back key, Close and leaving the screen ask.</summary>
public class UnsavedOrderTests
{
    private const string A = GameFixture.Square, B = GameFixture.Diamond;

    /// <summary>
    /// The single diorama row is what the Single calls below depend on.
    /// </summary>
    private static AdminSceneRig rig() => new(r =>
    {
        r.SeedOrders((A, 1), (B, 2));
        r.SeedDioramaOrders((GameFixture.DioramaWithDiamond, 1));
    });

    // Opens a row of the panel and types into it: the art row's unlock count, or the diorama row's order.
    private static IOrderPanel typeInto(AdminSceneRig r, string panel)
    {
        if (panel == "art")
        {
            // Row B starts with an unlock count of 0, so 7 is a real change.
            r.Panel.Bind(r.Row(B));
            r.Panel.unlockCount.Text = "7";
            return r.Panel;
        }
        r.List.OpenDioramaOrderList();
        r.F.Host.Step(2);
        var editor = r.Dioramas.editor;
        editor.Bind(AdminSceneRig.Service.StaticDioramaOrderTable.Single());
        // The row's order is 1, so 5 counts as an edit.
        editor.orderInput.Text = "5";
        return editor;
    }

    /// <summary>
    /// The window and the back key do not depend on the panel, while Close and the change of screen
    /// go through the objects of the order being edited. The step at the end lets a key press or a
    /// change of screen take effect before the caller looks.
    /// </summary>
    private static void leave(AdminSceneRig r, string panel, string how)
    {
        switch (how)
        {
            case "window": r.F.Host.Host.RequestClose(); break;
            case "back key":
                r.F.Host.TapKey(Key.Escape);
                break;
            case "close": if (panel == "art") r.Panel.Close(); else r.Dioramas.editor.Close(); break;
            default: if (panel == "art") r.List.OpenDioramaOrderList(); else r.Dioramas.OpenArtOrderList(); break;
        }
        r.F.Host.Step();
    }

    private static bool panelOpen(AdminSceneRig r, string panel) =>
        panel == "art" ? r.Panel.SceneObject.ActiveSelf : r.Dioramas.editor.SceneObject.ActiveSelf;

    /// <summary>
    /// Each way out has its own sign of success: a quit request for the window, the other order's
    /// screen being current for "screen", and a closed panel for the back key and Close.
    /// </summary>
    private static bool left(AdminSceneRig r, string panel, string how) => how switch
    {
        "window" => r.F.Host.Host.QuitRequested,
        "screen" => UIFlow.Instance.CurrentUI == (panel == "art" ? r.Dioramas : (IUIFlowObject)r.List),
        _ => !panelOpen(r, panel),
    };

    [Theory]
    [InlineData("art", "window")]
    [InlineData("art", "back key")]
    [InlineData("art", "close")]
    [InlineData("art", "screen")]
    [InlineData("diorama", "window")]
    [InlineData("diorama", "back key")]
    [InlineData("diorama", "close")]
    [InlineData("diorama", "screen")]
    public void LeavingWithATypedValueAsksAndCancelKeepsItAndDiscardDropsIt(string panel, string how)
    {
        using var r = rig();
        var edited = typeInto(r, panel);
        Assert.True(edited.HasUnsavedChanges);
        leave(r, panel, how);
        Assert.Equal(UnsavedOrderGuard.LEAVE_QUESTION, r.Popup.mainMessageText!.Value);
        Assert.True(r.Popup.SceneObject.ActiveSelf);
        Assert.False(left(r, panel, how));

        // Cancel has to undo the attempt to leave but keep the typed text, which is why the field
        // is read again below.
        r.Popup.OnClickBottomButton();
        Assert.False(r.Popup.SceneObject.ActiveSelf);
        Assert.True(panelOpen(r, panel));
        Assert.Equal(panel == "art" ? "7" : "5", panel == "art" ? r.Panel.unlockCount.Text : r.Dioramas.editor.orderInput.Text);

        // A second attempt is needed because the cancelled one is not taken up again.
        leave(r, panel, how);
        r.Popup.OnClickRightButton();
        r.F.Host.Step();
        Assert.True(left(r, panel, how));
        Assert.False(edited.HasUnsavedChanges);
        // Discarding must not touch the row itself: it still has the seeded count of 0, or order 1
        // for the diorama.
        if (panel == "art") Assert.Equal(0, r.Row(B).UnlockCount.AsInt);
        else Assert.Equal(1, AdminSceneRig.Service.StaticDioramaOrderTable.Single().Order.AsInt);
    }

    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void SaveInTheQuestionSavesOnTheServerAndThenQuits(string panel)
    {
        using var r = rig();
        typeInto(r, panel);
        r.F.Host.Host.RequestClose();
        Assert.Equal(UnsavedOrderGuard.LEAVE_QUESTION, r.Popup.mainMessageText!.Value);
        r.Popup.OnClickLeftButton();
        // The save takes time, so the quit comes later than the press. Waiting for the loading to
        // end as well keeps the reads below from seeing a half-updated table.
        r.F.Await(() => r.F.Host.Host.QuitRequested && !AdminSceneRig.Service.IsLoading ? "quit" : null);
        if (panel == "art") Assert.Equal(7, r.Row(B).UnlockCount.AsInt);
        else Assert.Equal(1, AdminSceneRig.Service.StaticDioramaOrderTable.Single().Order.AsInt);
        Assert.False(panelOpen(r, panel));
    }

    [Fact]
    public void ARefusedSaveInTheQuestionSaysWhyAndStays()
    {
        using var r = rig();
        typeInto(r, "art");
        // Set after the typing and before the question, so the save chosen there is the first to
        // be refused.
        AdminSceneRig.Service.SetAdminPassword("not-the-password");
        r.F.Host.Host.RequestClose();
        r.Popup.OnClickLeftButton();
        // The popup was already in use for the question, so being active is not enough; its text
        // must have changed to the failure.
        r.F.Await(() => r.Popup.SceneObject.ActiveSelf && r.Popup.mainMessageText!.Value.StartsWith(StaticArtOrderEditController.SAVE_FAILED, StringComparison.Ordinal) ? "said" : null);
        // A quit that was wrongly left pending would show within these extra steps.
        r.F.Host.Step(5);
        Assert.False(r.F.Host.Host.QuitRequested);
        Assert.True(r.Panel.SceneObject.ActiveSelf);
        Assert.True(r.Panel.HasUnsavedChanges);
    }

    [Theory]
    [InlineData("nothing open")]
    [InlineData("opened, nothing typed")]
    [InlineData("typed back to what it was")]
    public void WithNothingUnsavedTheWindowClosesAtOnce(string state)
    {
        using var r = rig();
        if (state != "nothing open") r.Panel.Bind(r.Row(B));
        if (state == "typed back to what it was")
        {
            r.Panel.unlockCount.Text = "7";
            // Back to the stored 0. The panel has to compare values for this to count as
            // unchanged; a mark set by the first typing would still ask.
            r.Panel.unlockCount.Text = "0";
        }
        r.F.Host.Host.RequestClose();
        // Checked without a step in between: the quit is granted within the request itself.
        Assert.True(r.F.Host.Host.QuitRequested);
        Assert.False(r.Popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARowPickedToBeAddedCountsAsUnsavedUntilSaved()
    {
        using var r = new AdminSceneRig(x => x.Upload(Arts.Strip("", 3)));
        r.AwaitRead(r.List.OpenArtOnServerForAdd);
        r.ClickButton(r.List.artOnServerController.table!.SceneObject, Facetra.Scenes.Admin.ServerListBuilder.SELECT_BUTTON);
        // Nothing was typed, but the picked art has no row in the order yet, so closing the panel
        // would lose the pick.
        Assert.True(r.Panel.HasUnsavedChanges);
        r.Panel.Close();
        Assert.Equal(UnsavedOrderGuard.LEAVE_QUESTION, r.Popup.mainMessageText!.Value);
    }
}
