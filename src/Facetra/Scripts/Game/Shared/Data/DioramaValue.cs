using ZelDB.Container;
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

    public DioramaValue()
    {
        AddManagedColumn(DIORAMA_ID, DioramaId);
        AddManagedColumn("NO", No);
        AddManagedColumn("ct", CreatedTimestamp);
        AddManagedColumn("AL", ArtList);
        AddManagedColumn("TT", Title);
        AddManagedColumn("SZ", Size);
    }
}
