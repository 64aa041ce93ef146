using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using ZelDB.Container;
using ZelUtil.TableView;

namespace Facetra.Admin;

/// <summary>
/// A cell of the admin's art order list: the unlock rule, the title, the order with the triangle
/// count, the art (grey unless told to show its own colours), and two lights: whether the art
/// has its quest triangles, and whether it is off centre.
/// </summary>
public class StaticArtOrderCellController : Component, ITableCellWithBinder
{
    public Text unlockText = null!;
    public Text titleText = null!;
    public Text triangleCountText = null!;
    public Image? questLight;
    public Image? centerLight;
    /// <summary>Drawn inside the UI so the list's mask clips it while it scrolls.</summary>
    public UIFacetraController? facetra;
    public bool ignoreDimmedArt;
    /// <summary>What the art's board leaves of the cell; a template with text bands above and below leaves more.</summary>
    public Vector2 boardMargin = new(50, 50);

    public void Bind(IRecordContainer? data, string msg)
    {
        if (data is not ArtOrderValue row) return;
        var art = StaticArtOrderEditController.ReadArt(row);
        var type = row.UnlockType.AsEnum;
        unlockText.SceneObject.SetActive(type != UnlockType.None);
        unlockText.Value = type + "(" + row.UnlockCount.AsInt + ")";
        if (art == null)
        {
            // Older data: the id and why nothing is drawn, so the row can be found, opened and deleted.
            titleText.Value = row.ArtId.AsString;
            triangleCountText.Value = "NO." + row.Order.AsInt + " " + StaticArtOrderEditController.ART_MISSING;
            if (questLight != null) questLight.Color = Color.Clear;
            if (centerLight != null) centerLight.Color = Color.Clear;
            facetra?.SceneObject.SetActive(false);
            return;
        }
        titleText.Value = Facetra.UI.TitleText.Shown(art.Title.AsString);
        triangleCountText.Value = "NO." + row.Order.AsInt + "(" + art.AnswerTriangleList.Count + ")";
        float unit = CollectionRow.WIDTH / 3f;
        var u = row.UnitSize.AsVector;
        var cellSize = new Vector2(unit * u.X, unit * u.Y);
        if (questLight != null)
        {
            int quests = art.QuestTriangleList.Count;
            questLight.Color = quests == 0 ? ToolPalette.QuestNone : quests == art.AnswerTriangleList.Count ? ToolPalette.QuestFull : ToolPalette.QuestPart;
        }
        if (facetra == null) return;
        facetra.SceneObject.SetActive(true);
        var entity = new FacetraEntity<PointValue>(art);
        facetra.Bind(entity, Vector2.Max(cellSize - boardMargin, Vector2.One), VisibleType.ForcedVisibleAll);
        if (ignoreDimmedArt) facetra.SetEffect(art);
        else
        {
            facetra.EnableEffect(true);
            facetra.SetSaturation(0f);
        }
        facetra.SetRectToBoard();
        if (centerLight != null) centerLight.Color = entity.MinScaleCenterPosition.Length() > 5f ? ToolPalette.OffCentre : Color.Clear;
    }

    public void Unbind(IRecordContainer? data, string msg) { }
}
