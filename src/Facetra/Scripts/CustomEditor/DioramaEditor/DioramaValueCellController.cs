using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using Facetra.UI;
using ZelDB.Container;
using ZelUtil.TableView;

namespace Facetra.DioramaEditor;

/// <summary>One local diorama in the list: its id (or that it was never uploaded), title and count of arts, and a preview drawn from the local arts.</summary>
public class DioramaValueCellController : Engine.Component, ITableCellWithBinder
{
    public Text? idText;
    public Text? titleText;
    public UIDioramaController? diorama;

    public void Bind(IRecordContainer? data, string msg)
    {
        if (data is not DioramaValue dio) return;
        if (idText != null) idText.Value = dio.DioramaId.AsString.Length > 0 ? dio.DioramaId.AsString : "not uploaded";
        if (titleText != null)
            titleText.Value = TitleText.Shown(dio.Title.AsString) + " · " + ArtCountText.Of(dio.ArtList.Count);
        diorama?.Bind(dio, DioramaEditorManager.FindLocalArt);
    }

    public void Unbind(IRecordContainer? data, string msg) => diorama?.Unbind();
}
