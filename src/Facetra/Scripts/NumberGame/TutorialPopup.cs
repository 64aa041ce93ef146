using System.Globalization;
using Engine;
using Engine.UI;
using ZelUtil.ClassInitializer;
using ZelUtil.Translate;
using ZelUtil.UIFlow;

namespace Facetra.NumberGame;

/// <summary>
/// The tips popup: one page object per tip, a title looked up by page number, previous and next
/// buttons that wrap around, and a close button that appears on the last page. It lies over the
/// stage without hiding it and closes back to the stage.
/// </summary>
public class TutorialPopup : Component, IUIFlowObject, IClassInitializerObject
{
    public const string TitleId = "tipTitle";

    public SceneObject[] tutorialLayers = Array.Empty<SceneObject>();
    public Text titleText = null!;
    public SceneObject closeButton = null!;
    public int currentPage;
    /// <summary>The page texts and button labels, filled from the translation table whenever the popup opens.</summary>
    public TextTranslateInfo[] texts = Array.Empty<TextTranslateInfo>();

    public SceneObject gameObject => SceneObject;

    public void Open(int openPage)
    {
        foreach (var t in texts) TranslateManager.Instance.SetText(t.Id, t.Target);
        this.openPage(openPage);
        UIFlow.Instance.Replace(this, OpenMode.Overlap, CloseMode.None);
    }

    public void Close() => UIFlow.Instance.Replace<GameManager>(OpenMode.Change, CloseMode.Disable);

    public void NextPage()
    {
        int page = currentPage + 1;
        openPage(page >= tutorialLayers.Length ? 0 : page);
    }

    public void PrevPage()
    {
        int page = currentPage - 1;
        openPage(page < 0 ? tutorialLayers.Length - 1 : page);
    }

    public void HideCloseButton() => closeButton.SetActive(false);

    public void Initialize()
    {
        SceneObject.SetActive(false);
        UIFlow.Instance.RegisterUI(this);
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) => UIFlow.Instance.SetBackKeyAction(Close);

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    private void openPage(int page)
    {
        foreach (var layer in tutorialLayers) layer.SetActive(false);
        if (page >= 0 && page < tutorialLayers.Length)
        {
            tutorialLayers[page].SetActive(true);
            currentPage = page;
        }
        else
        {
            if (tutorialLayers.Length > 0) tutorialLayers[0].SetActive(true);
            currentPage = 0;
        }
        // The title follows the page asked for, even when it was out of range.
        titleText.Value = TranslateManager.Instance.GetText(TitleId + page.ToString(CultureInfo.InvariantCulture));
        if (page == tutorialLayers.Length - 1) closeButton.SetActive(true);
    }
}
