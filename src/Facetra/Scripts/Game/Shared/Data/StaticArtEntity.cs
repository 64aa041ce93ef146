using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>Saved progress of one art: best grade (0 = not completed), unlocked and perfect flags.</summary>
public class StaticArtEntity : RecordContainer
{
    public StringVariable ArtId = new("");
    public IntVariable Grade = new(0);
    public BoolVariable IsUnlocked = new(false);
    public BoolVariable IsPerfact = new(false);

    public StaticArtEntity()
    {
        AddManagedColumn("artId", ArtId);
        AddManagedColumn("GD", Grade);
        AddManagedColumn("IO", IsUnlocked);
        AddManagedColumn("IF", IsPerfact);
    }

    public bool IsCompleted => Grade.AsInt > 0;
}
