using System.Globalization;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using ZelDB.Container;
using ZelUtil.TableView;

namespace Facetra.LevelEditor;

/// <summary>One local art in the editor's list: its id, title, triangle count, a preview, and a red light while it is off centre; any other record shows nothing.</summary>
public class StageValueCellController : Component, ITableCellWithBinder
{
    public const float OFF_CENTRE_LENGTH = 2f;
    public const string NOT_SAVED = "Not saved: ";
    /// <summary>Before the title of an art whose delete was not written: the file still holds it.</summary>
    public const string NOT_DELETED = "Not deleted: ";

    public Text noText = null!;
    public Text titleText = null!;
    public Text triangleCountText = null!;
    public Image? centerLight;
    public UIFacetraController? facetra;
    public RectTransform rectTransform = null!;
    public bool ignoreDimmedArt;

    public void Bind(IRecordContainer? data, string msg)
    {
        if (data is not FacetraValue art)
        {
            // A reused cell keeps nothing of the art it showed before.
            noText.Value = titleText.Value = triangleCountText.Value = "";
            facetra?.SceneObject.SetActive(false);
            if (centerLight != null) centerLight.Color = Color.Clear;
            return;
        }
        // A long title or id ends in "…" before the Edit button; an art whose save did not land is
        // not shown as kept (it is gone at the next start), nor one whose delete did not land as gone.
        noText.Value = TextFit.Cut(art.ArtId.AsString, noText);
        var store = EditorService.Instance;
        var mark = store.IsNotDeleted(art) ? NOT_DELETED : store.IsNotSaved(art) ? NOT_SAVED : "";
        titleText.Value = TextFit.Cut(mark + Facetra.UI.TitleText.Shown(art.Title.AsString), titleText);
        triangleCountText.Value = art.AnswerTriangleList.Count.ToString(CultureInfo.InvariantCulture);
        if (facetra == null) return;
        facetra.SceneObject.SetActive(true);
        var entity = new FacetraEntity<PointValue>(art);
        facetra.Bind(entity, rectTransform.SizeDelta, VisibleType.ForcedVisibleAll);
        if (ignoreDimmedArt) facetra.SetEffect(art);
        else
        {
            facetra.EnableEffect(true);
            facetra.SetSaturation(0f);
        }
        facetra.SetRectToBoard();
        if (centerLight != null) centerLight.Color = entity.MinScaleCenterPosition.Length() > OFF_CENTRE_LENGTH ? ToolPalette.OffCentre : Color.Clear;
    }

    public void Unbind(IRecordContainer? data, string msg) { }
}
