namespace Facetra.Game.Shared.Data;

/// <summary>Raised by the hint searches when no hint applies; callers catch it and stop.</summary>
public class HintExceptoin : Exception
{
    public HintExceptoin(string message) : base(message) { }
}
