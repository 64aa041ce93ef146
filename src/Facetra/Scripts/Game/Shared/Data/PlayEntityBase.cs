using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>Common base of the play states: the record, its processed art and the board scale.</summary>
public abstract class PlayEntityBase<T> : IPlayEntity where T : PointValueBase, new()
{
    public FacetraEntity<T> FacetraEntity = null!;
    public FacetraValue StaticArtValue = null!;
    protected FloatVariableWithSetter scale = null!;

    public virtual FloatVariableWithSetter Scale => scale;

    public abstract int SelectedPointIndex { get; set; }
}
