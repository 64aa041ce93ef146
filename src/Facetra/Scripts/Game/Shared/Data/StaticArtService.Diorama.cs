using Facetra.Shared.Data;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

public static partial class StaticArtService
{
    public const string DIORAMA_RESOURCE_PATH = "Data/Diorama/";

    /// <summary>Id of the diorama holding the art just completed for the first time; the diorama list clears it.</summary>
    public static StringVariable NewCompleteDioramaId => run.Value.NewCompleteDioramaId;

    /// <summary>The packaged diorama record, read each time (no cache); an unreadable one raises.</summary>
    public static DioramaValue LoadDioramaValueOnResource(string dioramaId) =>
        ResourceStorage.ReadRecord<DioramaValue>(DIORAMA_RESOURCE_PATH + dioramaId + ".xml");

    /// <summary>Marks the first diorama that places the art. Dioramas that cannot be read are skipped.</summary>
    public static void UpdateDioramaBadge(string newCompletedArtId)
    {
        foreach (var row in GameService.Instance.StaticDioramaOrderTable)
        {
            var diorama = row.ValueCache;
            if (diorama == null) continue;
            foreach (var placed in diorama.ArtList)
            {
                if (placed.ArtId.AsString != newCompletedArtId) continue;
                NewCompleteDioramaId.AsString = row.DioramaId.AsString;
                return;
            }
        }
    }
}
