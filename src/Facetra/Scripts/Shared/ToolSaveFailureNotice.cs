using Engine;
using ZelUtil.UI;

namespace Facetra.Shared;

/// <summary>
/// The tools' word for a save that could not land: in their own popup and words (English), once a
/// run as the game says it, and one message at a time. A message the tools show, or an operation
/// under the dim layer that will say how it went, goes first; a tool that said the failure itself
/// (<see cref="SaidBy"/>) leaves nothing more to say.
/// </summary>
public class ToolSaveFailureNotice : Component
{
    public const string HEAD = "Your work could not be saved on this computer.";

    public CommonPopup? popup;
    [NonCopied] private Action<string>? notice;
    [NonCopied] private string? waiting;

    /// <summary>Whether a failure waits for the tools' popup to be free.</summary>
    public bool IsWaiting => waiting != null;

    /// <summary>Builds the notice over the scene's common popup.</summary>
    public static ToolSaveFailureNotice Build(CommonPopup popup)
    {
        var n = new SceneObject("ToolSaveFailureNotice").AddComponent<ToolSaveFailureNotice>();
        n.popup = popup;
        return n;
    }

    /// <summary>A tool said a failed save in its own message: what the notice waits to say is said.</summary>
    public static void SaidBy(Component tool)
    {
        var host = tool.SceneObject.Host;
        SaveFailures.MarkSaid(host);
        var n = host.FindFirst<ToolSaveFailureNotice>(true);
        if (n != null) n.waiting = null;
    }

    protected override void Start()
    {
        notice = Show;
        // The tools speak English, whatever words a game scene set before.
        SaveFailures.SetWords(SceneObject.Host, null);
        SaveFailures.SetNotice(SceneObject.Host, notice);
    }

    protected override void OnDestroy()
    {
        if (notice != null) SaveFailures.SetNotice(SceneObject.Host, null, notice);
    }

    /// <summary>Says why a save failed once the popup is free.</summary>
    public void Show(string reason)
    {
        waiting = reason;
        tryShow();
    }

    protected override void Update() => tryShow();

    private void tryShow()
    {
        var p = popup;
        if (waiting == null || p == null) return;
        if (p.SceneObject.ActiveSelf || (DimmedManager.Instance?.IsEnabled ?? false)) return;
        var reason = waiting;
        waiting = null;
        p.Confirm(HEAD, "OK", p.Close);
        p.SetSubMessage(reason);
        p.SetDimmed(p.Close);
        p.Open();
    }
}
