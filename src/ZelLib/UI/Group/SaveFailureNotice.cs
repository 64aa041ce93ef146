using Engine;
using Engine.UI;
using ZelUtil.Translate;

namespace ZelUtil.UI;

/// <summary>
/// Tells the player, with the common popup over everything, that progress could not be saved and
/// why; once per run (<see cref="SaveFailures"/>), and playing goes on once it is closed. A scene
/// that saves progress builds one.
/// </summary>
public class SaveFailureNotice : Component
{
    /// <summary>Every translation id the notice uses.</summary>
    public static readonly string[] TextIds = new[] { "fail_save", "confirm" }.Concat(SaveFailures.TextIds).ToArray();

    public CommonPopup? popup;
    private Action<string>? notice;

    /// <summary>Builds the notice's canvas and its closed popup in the scene being built.</summary>
    public static SaveFailureNotice Build()
    {
        var canvas = UiBuilder.Canvas("SaveFailureCanvas", ZelDrawOrders.SaveFailureNotice).SceneObject;
        var popup = CommonPopupBuilder.Build(canvas, "SaveFailurePopup");
        popup.Close();
        var n = canvas.AddComponent<SaveFailureNotice>();
        n.popup = popup;
        return n;
    }

    protected override void Start()
    {
        notice = Show;
        SaveFailures.SetWords(SceneObject.Host, id => TranslateManager.Instance?.GetText(id) ?? "");
        SaveFailures.SetNotice(SceneObject.Host, notice);
    }

    protected override void OnDestroy()
    {
        if (notice != null) SaveFailures.SetNotice(SceneObject.Host, null, notice);
    }

    /// <summary>Opens the popup with the reason under the message.</summary>
    public void Show(string reason)
    {
        if (popup == null) return;
        var translate = TranslateManager.Instance;
        popup.Confirm(translate.GetText("fail_save"), translate.GetText("confirm"), popup.Close);
        popup.SetSubMessage(reason);
        popup.SetDimmed(popup.Close);
        popup.Open();
    }
}
