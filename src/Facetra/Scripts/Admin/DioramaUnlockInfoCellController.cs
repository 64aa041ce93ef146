using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using ZelDB.Container;
using ZelUtil.TableView;

namespace Facetra.Admin;

/// <summary>
/// A row of the diorama panel's unlock list: the art, its unlock type and count and whether it
/// is playable. Arts the art list holds show grey with their art list order and cannot be edited.
/// </summary>
public class DioramaUnlockInfoCellController : Component, ITableCellWithBinder
{
    public Dropdown unlockType = null!;
    public InputField unlockCount = null!;
    public Toggle isPlayable = null!;
    public Image background = null!;
    public Text levelText = null!;
    public UIFacetraController facetra = null!;
    [NonCopied] public UnlockInfoInDiorama? unlockInfo;

    /// <summary>Fills the dropdown and follows the three controls; run once when the cell is made.</summary>
    public void Setup()
    {
        unlockType.ClearOptions();
        unlockType.AddOptions(StaticArtOrderEditController.UnlockTypeNames);
        unlockType.OnValueChanged.AddListener(this, static (c, _) => c.apply());
        unlockCount.OnValueChanged.AddListener(this, static (c, _) => c.apply());
        isPlayable.OnValueChanged.AddListener(this, static (c, _) => c.apply());
    }

    public void Bind(IRecordContainer? data, string msg)
    {
        unlockInfo = null;
        if (data is not UnlockInfoInDiorama info) return;
        unlockCount.Text = info.UnlockCount.AsString;
        unlockType.Value = (int)info.UnlockType.AsEnum;
        isPlayable.IsOn = info.IsPlayable.AsBool;
        var record = StaticDioramaOrderEditController.FindArt(info.ArtId.AsString);
        facetra.Bind(new FacetraEntity<PointValue>(record), Vector2.Max(facetra.RectTransform.Size, Vector2.One), VisibleType.ForcedVisibleAll);
        facetra.SetEffect(record);
        facetra.SetRectToBoard();
        bool edit = info.CanEdit;
        unlockType.Interactable = unlockCount.Interactable = isPlayable.Interactable = edit;
        background.Color = edit ? ToolPalette.UnlockEditable : ToolPalette.UnlockListed;
        levelText.Value = edit ? "" : info.OrderInStaticArtList.ToString(CultureInfo.InvariantCulture);
        unlockInfo = info;
    }

    public void Unbind(IRecordContainer? data, string msg) => unlockInfo = null;

    private void apply()
    {
        var info = unlockInfo;
        if (info == null) return;
        info.UnlockType.AsEnum = (UnlockType)Math.Clamp(unlockType.Value, 0, Enum.GetValues<UnlockType>().Length - 1);
        info.IsPlayable.AsBool = isPlayable.IsOn;
        if (int.TryParse(unlockCount.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)) info.UnlockCount.AsInt = count;
    }
}
