/*
 * Fills one table cell from a diorama order row: Bind looks the diorama up among the uploaded
 * ones, caches it on the row, writes the captions and draws the preview, which Unbind releases.
 */
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using Facetra.UI;
using ZelDB.Container;
using ZelUtil.TableView;

namespace Facetra.Admin;

/// <summary>A row of the admin's diorama order list: the diorama drawn from its uploaded arts, its title and order.</summary>
public class StaticDioramaOrderCellController : Component, ITableCellWithBinder
{
    public UIDioramaController diorama = null!;
    /// <summary>Optional captions beside the preview.</summary>
    public Text? titleText, detailText;

    public void Bind(IRecordContainer? data, string msg)
    {
        if (data is not DioramaOrderValue row) return;
        var uploaded = StaticDioramaOrderEditController.UploadedDiorama(row.DioramaId.AsString);
        // Overwritten at each bind, so a newer upload replaces the cached diorama; with none
        // uploaded this stores null, and reading it back may still give a packaged one.
        row.ValueCache = uploaded!;
        var value = row.ValueCache;
        if (titleText != null) titleText.Value = value == null ? "(" + row.DioramaId.AsString + " not found)" : Facetra.UI.TitleText.Shown(value.Title.AsString);
        if (detailText != null)
            detailText.Value = "NO." + row.Order.AsInt + " · " + ArtCountText.Of(value?.ArtList.Count ?? 0) + " · id " + row.DioramaId.AsString
                + (uploaded != null ? " · uploaded" : "");
        if (value == null)
        {
            // Without this, a reused cell would keep the previous row's preview under the "not
            // found" title.
            diorama.Unbind();
            return;
        }
        diorama.Bind(value, StaticDioramaOrderEditController.FindArt);
    }

    public void Unbind(IRecordContainer? data, string msg) => diorama.Unbind();
}
