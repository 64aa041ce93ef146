using Engine;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>Row of the diorama order table: the diorama and the unlock rules of its arts.</summary>
public class DioramaOrderValue : RecordContainer
{
    public const string ID = "id";
    public const string DIORAMA_ID = "dioramaId";

    public StringVariable Id = new("");
    public StringVariable DioramaId = new("");
    public IntVariable Order = new(0);
    public ListContainer<UnlockInfoInDiorama> UnlockInfoList = new();
    private DioramaValue? valueCache;

    /// <summary>The server's revision of the record as last read or written; 0 until then (not written).</summary>
    public OptionalIntVariable Revision = new(0);

    /// <summary>The key this tool gave the record when it first sent it without its key (see <see cref="WebStorage.UPLOAD_KEY"/>); empty for none.</summary>
    public OptionalStringVariable UploadKey = new("");

    public DioramaOrderValue()
    {
        AddManagedColumn(ID, Id);
        AddManagedColumn(DIORAMA_ID, DioramaId);
        AddManagedColumn("order", Order);
        AddManagedColumn("UI", UnlockInfoList);
        AddManagedColumn(WebStorage.REVISION, Revision);
        AddManagedColumn(WebStorage.UPLOAD_KEY, UploadKey);
    }

    /// <summary>The diorama record, loaded from the packaged resources; null when it cannot be read (tried again next time).</summary>
    public DioramaValue? ValueCache
    {
        get
        {
            if (valueCache != null) return valueCache;
            try
            {
                valueCache = StaticArtService.LoadDioramaValueOnResource(DioramaId.AsString);
            }
            catch (Exception e)
            {
                Log.Warning("[StaticArtService] diorama " + DioramaId.AsString + " not readable: " + e.Message);
                return null;
            }
            return valueCache;
        }
        set => valueCache = value;
    }
}
