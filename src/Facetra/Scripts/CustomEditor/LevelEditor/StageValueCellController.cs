using System.Globalization;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using ZelDB.Container;
using ZelUtil.TableView;

namespace Facetra.LevelEditor;

/// <summary>One local art in the editor's list: its id, title, triangle count, a preview, and a red light while it is off centre.</summary>
public class StageValueCellController : Component, ITableCellWithBinder
{
    public static readonly Color OffCentre = new(1, 0, 0, 1);
    public const float OFF_CENTRE_LENGTH = 2f;

    public Text noText = null!;
    public Text titleText = null!;
    public Text triangleCountText = null!;
    public Image? centerLight;
    public UIFacetraController? facetra;
    public RectTransform rectTransform = null!;
    public bool ignoreDimmedArt;

    public void Bind(IRecordContainer? data, string msg)
    {
        if (data is not FacetraValue art) return;
        noText.Value = art.ArtId.AsString;
        titleText.Value = art.Title.AsString;
        triangleCountText.Value = art.AnswerTriangleList.Count.ToString(CultureInfo.InvariantCulture);
        if (facetra == null) return;
        var entity = new FacetraEntity<PointValue>(art);
        facetra.Bind(entity, rectTransform.SizeDelta, VisibleType.ForcedVisibleAll);
        if (ignoreDimmedArt) facetra.SetEffect(art);
        else
        {
            facetra.EnableEffect(true);
            facetra.SetSaturation(0f);
        }
        facetra.SetRectToBoard();
        if (centerLight != null) centerLight.Color = entity.MinScaleCenterPosition.Length() > OFF_CENTRE_LENGTH ? OffCentre : Color.Clear;
    }

    public void Unbind(IRecordContainer? data, string msg) { }
}
