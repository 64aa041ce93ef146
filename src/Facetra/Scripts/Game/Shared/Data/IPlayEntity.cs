using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>A play state as the game screen base reads it.</summary>
public interface IPlayEntity
{
    FloatVariableWithSetter Scale { get; }

    /// <summary>-1 when no point is selected.</summary>
    int SelectedPointIndex { get; }
}
