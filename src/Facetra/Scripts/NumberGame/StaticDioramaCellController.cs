/*
 * Fills one cell of the diorama table from its order record. Bind draws the diorama, walks its
 * placed arts once to style and count them, then writes the counts to the bar and the text; the
 * badge hangs on a binding that lasts until Unbind.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using ZelDB.Container;
using ZelUtil.MVCSystem;
using ZelUtil.TableView;

namespace Facetra.NumberGame;

/// <summary>One diorama of the diorama list: the scene with its arts still to play in grey, and completed over playable.</summary>
public class StaticDioramaCellController : Component, ITableCellWithBinder
{
    public UIDioramaController? diorama;
    public RectTransform? rect;
    public Slider? graph;
    public Text? graphText;
    public Image? badge;
    [NonCopied] public DataBinder<DioramaOrderValue> binder = new();

    public void Bind(IRecordContainer? record, string message)
    {
        if (record is not DioramaOrderValue row) return;
        binder.Bind(row);
        // Both counts are filled inside the walk's callback and read right after it, so the walk
        // must have finished by then. With five placed arts, three playable and two of those
        // completed, the text reads "2 / 3" and one art is restyled.
        int completed = 0, playable = 0;
        var value = row.ValueCache;
        if (diorama != null && value != null)
        {
            diorama.Bind(value, StaticArtService.LoadFacetraValueOnResource);
            diorama.ForeachFacetra((placed, art) =>
            {
                string id = placed.ArtId.AsString;
                var rule = row.UnlockInfoList.FirstOrDefault(r => r.ArtId.AsString == id);
                var progress = StaticArtService.GetEntity(id);
                bool done = progress?.IsCompleted == true;
                // Completed arts, and those without a playable rule, keep the look the diorama
                // gave them.
                if (rule != null && rule.IsPlayable.AsBool && !done)
                {
                    art.SetBrightness(0f);
                    art.SetSaturation(0f);
                    art.SetAlpha(1f);
                    art.EnableEffect(true);
                }
                if (done) completed++;
                if (rule != null && rule.IsPlayable.AsBool) playable++;
            });
        }
        else if (value == null) diorama?.Unbind();
        if (graph != null)
        {
            graph.MaxValue = playable;
            graph.Value = completed;
        }
        if (graphText != null)
            graphText.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", completed, playable);
        binder.BindModelToController(StaticArtService.NewCompleteDioramaId,
            id => badge?.SceneObject.SetActive(id.AsString == row.DioramaId.AsString), true);
    }

    /// <summary>
    /// Drops the bindings only; the drawn scene and counts stay until the next Bind.
    /// </summary>
    public void Unbind(IRecordContainer? record, string message) => binder.ClearBinding();
}
