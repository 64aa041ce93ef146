using Facetra.Shared.Data;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// Row of the art order table: play order, list cell size in column units, and how the art is
/// unlocked. Floor index, the progress link and the loaded record live in memory only.
/// </summary>
public class ArtOrderValue : RecordContainer
{
    public const string ID = "id";

    public StringVariable Id = new("");
    public StringVariable ArtId = new("");
    public IntVariable Order = new(0);
    public VectorIntVariable UnitSize = new(1, 1);
    public EnumVariable<UnlockType> UnlockType = new(Data.UnlockType.None);
    public IntVariable UnlockCount = new(0);
    public IntVariable FloorIndex = new(0);
    public ForeignRecord<StaticArtEntity> StaticArtEntityCache;
    private FacetraValue? valueCache;

    /// <summary>Needs the game service's progress table to exist.</summary>
    /// <summary>The server's revision of the record as last read or written; 0 until then (not written).</summary>
    public OptionalIntVariable Revision = new(0);

    /// <summary>The key this tool gave the record when it first sent it without its key (see <see cref="WebStorage.UPLOAD_KEY"/>); empty for none.</summary>
    public OptionalStringVariable UploadKey = new("");

    public ArtOrderValue()
    {
        AddManagedColumn(ID, Id);
        AddManagedColumn("artId", ArtId);
        AddManagedColumn("order", Order);
        AddManagedColumn("us", UnitSize);
        AddManagedColumn("ut", UnlockType);
        AddManagedColumn("uc", UnlockCount);
        AddManagedColumn(WebStorage.REVISION, Revision);
        AddManagedColumn(WebStorage.UPLOAD_KEY, UploadKey);
        StaticArtEntityCache = new ForeignRecord<StaticArtEntity>(
            GameService.Instance.StaticArtEntityTable, "artId", ArtId,
            id => StaticArtService.GetOrCrateStaticArtEntity(id.AsString));
    }

    /// <summary>The art record, read from the packaged resources on first use.</summary>
    public FacetraValue ValueCache
    {
        get => valueCache ??= StaticArtService.LoadFacetraValueOnResource(ArtId.AsString);
        set => valueCache = value;
    }

    /// <summary>The floor lock at <see cref="FloorIndex"/>; out of range raises.</summary>
    public FloorLockModel FloorLockInfo
    {
        get
        {
            var list = GameService.Instance.FloorLockList;
            int i = FloorIndex.AsInt;
            if (i < 0 || i >= list.Count) throw new ArgumentOutOfRangeException(nameof(FloorIndex), i, "no floor lock at this index");
            return list[i];
        }
    }

    /// <summary>Unlocked by the player, or a free art whose floor is open.</summary>
    public bool IsPlayable
    {
        get
        {
            if (StaticArtEntityCache.Record?.IsUnlocked.AsBool == true) return true;
            return UnlockType.AsEnum == Data.UnlockType.None && FloorLockInfo.IsOpen;
        }
    }
}
