using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>The unlock rule of one art inside a diorama.</summary>
public class UnlockInfoInDiorama : RecordContainer
{
    public StringVariable ArtId = new("");
    public EnumVariable<UnlockType> UnlockType = new(Data.UnlockType.None);
    public IntVariable UnlockCount = new(0);
    public BoolVariable IsPlayable = new(true);

    /// <summary>The art's order in the built-in art list when it is listed there, else -1; never stored.</summary>
    public int OrderInStaticArtList = -1;

    public UnlockInfoInDiorama()
    {
        AddManagedColumn("AI", ArtId);
        AddManagedColumn("UT", UnlockType);
        AddManagedColumn("UC", UnlockCount);
        AddManagedColumn("IP", IsPlayable);
    }

    public UnlockInfoInDiorama(string artId) : this()
    {
        ArtId.AsString = artId;
    }

    /// <summary>The rule is the diorama's own, not taken from the built-in art order.</summary>
    public bool CanEdit => OrderInStaticArtList < 0;
}
