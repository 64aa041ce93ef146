/*
 * Turns an uploaded art or diorama into the texts and picture of one list row: Bind picks the
 * wording by the record's type, and Unbind clears the picture.
 */
using System.Globalization;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.UI;
using ZelDB.Container;
using ZelUtil.TableView;

namespace Facetra.Admin;

/// <summary>One row of a server picker: a picture of the art (none for a diorama), its title and what it holds.</summary>
public class ServerRecordCell : Engine.Component, ITableCellWithBinder
{
    public ArtThumbnail? thumbnail;
    public Text? titleText;
    public Text? detailText;

    public void Bind(IRecordContainer? data, string msg)
    {
        switch (data)
        {
            case FacetraValue art:
                if (thumbnail != null) thumbnail.Art = art;
                set(art.Title.AsString, TriangleCountText.Of(art.AnswerTriangleList.Count) + " · " + idText(art.ArtId.AsString) + "\n" + when(art.CreatedTimestamp.AsInt));
                break;
            // The thumbnail is not touched here, so a reused row shows no earlier art only because
            // Unbind cleared it.
            case DioramaValue dio:
                set(dio.Title.AsString, ArtCountText.Of(dio.ArtList.Count) + " · " + idText(dio.DioramaId.AsString) + "\n" + when(dio.CreatedTimestamp.AsInt));
                break;
        }
    }

    public void Unbind(IRecordContainer? data, string msg)
    {
        if (thumbnail != null) thumbnail.Art = null;
    }

    /// <summary>
    /// Either text may be unassigned; that part is then skipped.
    /// </summary>
    private void set(string title, string detail)
    {
        if (titleText != null) titleText.Value = TitleText.Shown(title);
        if (detailText != null) detailText.Value = detail;
    }

    private static string idText(string id) => id.Length > 0 ? "id " + id : "no id";

    /// <summary>
    /// Takes Unix seconds and shows local time; zero or less counts as unset. 86400 gives "made
    /// 1970-01-02 00:00" where local time is UTC.
    /// </summary>
    private static string when(int timestamp) =>
        timestamp <= 0 ? "no creation time" : "made " + DateTimeOffset.FromUnixTimeSeconds(timestamp).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
