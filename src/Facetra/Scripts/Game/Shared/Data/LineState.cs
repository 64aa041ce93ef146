namespace Facetra.Game.Shared.Data;

/// <summary>
/// State of a drawn line. The rules assign Linked, Answer and Wrong; Draw and Erase are display
/// states of the stage; ALL is only a search filter.
/// </summary>
public enum LineState
{
    Draw = 0,
    Linked = 1,
    Answer = 2,
    Erase = 3,
    Wrong = 4,
    ALL = 5,
}
