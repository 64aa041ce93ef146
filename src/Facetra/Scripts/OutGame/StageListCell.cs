using Engine.UI;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.UI;
using ZelDB.Container;
using ZelUtil.TableView;

namespace Facetra.OutGame;

/// <summary>One row of the developer list: a picture of the art, its title, id and triangle count.</summary>
public class StageListCell : Engine.Component, ITableCellWithBinder
{
    public ArtThumbnail? thumbnail;
    public Text? titleText;
    public Text? detailText;

    public void Bind(IRecordContainer? data, string msg)
    {
        if (data is not FacetraValue art) return;
        if (thumbnail != null) thumbnail.Art = art;
        string id = art.ArtId.AsString;
        if (titleText != null) titleText.Value = Facetra.UI.TitleText.Shown(art.Title.AsString, id);
        if (detailText != null) detailText.Value = TriangleCountText.Of(art.AnswerTriangleList.Count) + "\n" + shortId(id);
    }

    // Long generated ids would run under the buttons.
    private static string shortId(string id) => id.Length <= 18 ? id : id[..17] + "…";

    public void Unbind(IRecordContainer? data, string msg)
    {
        if (thumbnail != null) thumbnail.Art = null;
    }
}
