using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>Lock of one row of the art list: open once enough levels are cleared.</summary>
public class FloorLockModel
{
    public IntVariable Group = new(0);
    public IntVariable Floor = new(0);
    public IntVariable ClearLevelForOpen = new(0);

    public bool IsOpen => StaticArtService.ClearedLevelCount >= ClearLevelForOpen.AsInt;
}
