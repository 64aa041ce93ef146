using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>The stored record of one diorama: a scene of placed arts.</summary>
public class DioramaValue : RecordContainer
{
    public const string DIORAMA_ID = "dioId";

    public StringVariable DioramaId = new("");
    public IntVariable No = new(0);
    public IntVariable CreatedTimestamp = new(0);
    public StringVariable Title = new("");
    public ListContainer<FacetraInDioramaValue> ArtList = new();
    public VectorVariable Size = new(0f, 0f);

    /// <summary>The server's revision of the record as last read or written; 0 until then (not written).</summary>
    public OptionalIntVariable Revision = new(0);

    /// <summary>The key this tool gave the record when it first sent it without its key (see <see cref="WebStorage.UPLOAD_KEY"/>); empty for none.</summary>
    public OptionalStringVariable UploadKey = new("");

    public DioramaValue()
    {
        AddManagedColumn(DIORAMA_ID, DioramaId);
        AddManagedColumn("NO", No);
        AddManagedColumn("ct", CreatedTimestamp);
        AddManagedColumn("AL", ArtList);
        AddManagedColumn("TT", Title);
        AddManagedColumn("SZ", Size);
        AddManagedColumn(WebStorage.REVISION, Revision);
        AddManagedColumn(WebStorage.UPLOAD_KEY, UploadKey);
    }
}
