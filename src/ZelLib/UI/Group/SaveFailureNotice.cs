using Engine;
using Engine.UI;
using ZelUtil.Translate;

namespace ZelUtil.UI;

/// <summary>
/// Tells the player, with the common popup over everything, what could not be saved (the
/// progress, the star points, the settings, the game's data) and why; once per run
/// (<see cref="SaveFailures"/>), and playing goes on once it is closed. A scene that saves progress
/// builds one.
/// </summary>
public class SaveFailureNotice : Component
{
    /// <summary>The notice's message for each thing that could not be saved.</summary>
    public static readonly string[] HeadIds = { "fail_save", "fail_save_stars", "fail_save_settings", "fail_save_data" };

    /// <summary>Every translation id the notice uses.</summary>
    public static readonly string[] TextIds = HeadIds.Append("confirm").Concat(SaveFailures.TextIds).ToArray();

    public CommonPopup? popup;
    private Action<string, string?>? notice;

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

    // However the notice goes (hidden with its canvas, gone with its scene), its popup goes with it:
    // its dim never comes back to take a touch meant for what lies beneath.
    protected override void OnDisable()
    {
        if (popup is { IsDestroyed: false }) popup.Close();
    }

    protected override void OnDestroy()
    {
        if (notice != null) SaveFailures.SetNotice(SceneObject.Host, null, notice);
    }

    /// <summary>The text id of the message for what could not be saved (a "save_what_" id of <see cref="SaveFailures"/>).</summary>
    public static string HeadId(string? what) => what switch
    {
        "save_what_stars" => "fail_save_stars",
        "save_what_settings" => "fail_save_settings",
        // A level's end or a buy: the progress with the balance.
        "save_what_progress" or "save_what_group" => "fail_save",
        _ => "fail_save_data",
    };

    /// <summary>Opens the popup saying the progress could not be saved, with the reason under the message.</summary>
    public void Show(string reason) => Show(reason, "save_what_progress");

    /// <summary>Opens the popup saying what could not be saved, with the reason under the message.</summary>
    public void Show(string reason, string? what)
    {
        if (popup == null) return;
        var translate = TranslateManager.Instance;
        popup.Confirm(translate.GetText(HeadId(what)), translate.GetText("confirm"), popup.Close);
        popup.SetSubMessage(reason);
        popup.SetDimmed(popup.Close);
        popup.Open();
    }
}
