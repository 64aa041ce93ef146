namespace Facetra.Game.Shared.Data;

/// <summary>Kind of record an editor or list entry refers to.</summary>
public enum ArtType
{
    Facetra = 0,
    Diorama = 1,
}
