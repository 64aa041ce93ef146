namespace Engine;

/// <summary>Yield to resume late in this frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
