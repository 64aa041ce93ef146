using Facetra.Game.Shared.Data;

namespace Facetra.LevelEditor;

/// <summary>The scene parameter with which the admin console opens one art or diorama in the editor.</summary>
public class DirectEditParam
{
    /// <summary>The art id or diorama id to open.</summary>
    public string Id;
    public ArtType ArtType;

    public DirectEditParam(string id, ArtType artType)
    {
        Id = id;
        ArtType = artType;
    }
}
