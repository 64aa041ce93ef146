using Engine;
using ZelUtil.UI;

namespace Facetra.Admin;

/// <summary>An order row's edit panel whose typed values can be unsaved.</summary>
public interface IOrderPanel
{
    /// <summary>Whether the panel is open with values that differ from the row's, or with a row the server does not hold yet.</summary>
    bool HasUnsavedChanges { get; }

    /// <summary>Saves as the Save button does; the action runs only once the server took the row.</summary>
    void Save(Action? onSaved);

    /// <summary>Puts the row back as it was opened and closes the panel.</summary>
    void Discard();
}

/// <summary>
/// Keeps the admin console's typed order values from being dropped: closing the window, the back
/// key, a panel's Close and leaving the screen ask first (Save, Discard or Cancel), as the editors do.
/// </summary>
public class UnsavedOrderGuard : Component
{
    public const string LEAVE_QUESTION = "This order row has unsaved changes.\nSave them before leaving?";
    public const string SAVE = "Save", DISCARD = "Discard", CANCEL = "Cancel";

    public StaticArtOrderEditController? artPanel;
    public StaticDioramaOrderEditController? dioramaPanel;
    public CommonPopup? commonPopup;

    public bool HasUnsavedChanges => unsavedPanel() != null;

    /// <summary>Runs the action at once when nothing is unsaved, else after the question was answered with a save that went through or a discard.</summary>
    public void LeaveThen(Action leave)
    {
        var panel = unsavedPanel();
        if (panel == null || commonPopup == null)
        {
            leave();
            return;
        }
        Ask(commonPopup, panel, leave);
    }

    /// <summary>The question over the popup: Save (then leave once saved), Discard (then leave) or Cancel.</summary>
    public static void Ask(CommonPopup p, IOrderPanel panel, Action leave)
    {
        p.Select(LEAVE_QUESTION, SAVE, DISCARD, () =>
        {
            p.Close();
            // A refused or failed save says why and stays.
            panel.Save(leave);
        }, () =>
        {
            p.Close();
            panel.Discard();
            leave();
        });
        p.SetBottomButton(CANCEL, p.Close);
        p.SetDimmed(p.Close);
        p.Open();
    }

    protected override void OnEnable() => SceneObject.Host.AddQuitGuard(mayQuit);

    protected override void OnDisable() => SceneObject.Host.RemoveQuitGuard(mayQuit);

    // The back key closes the open panel, asking first when it holds unsaved values.
    protected override void Update()
    {
        if (!SceneObject.Host.Input.BackKeyReleased) return;
        if (commonPopup != null && commonPopup.SceneObject.ActiveSelf) return;
        if (artPanel != null && artPanel.SceneObject.ActiveInHierarchy) artPanel.Close();
        else if (dioramaPanel != null && dioramaPanel.SceneObject.ActiveInHierarchy) dioramaPanel.Close();
    }

    // Closing the window with unsaved values asks the same question, and quits once answered.
    private bool mayQuit()
    {
        if (!HasUnsavedChanges) return true;
        if (commonPopup != null && commonPopup.SceneObject.ActiveSelf) return false;
        LeaveThen(SceneObject.Host.RequestQuit);
        return false;
    }

    private IOrderPanel? unsavedPanel()
    {
        if (artPanel is { HasUnsavedChanges: true }) return artPanel;
        if (dioramaPanel is { HasUnsavedChanges: true }) return dioramaPanel;
        return null;
    }
}
