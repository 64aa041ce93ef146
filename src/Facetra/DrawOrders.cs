namespace Facetra;

/// <summary>
/// The draw orders that every scene and developer screen uses, back to front: a canvas or renderer
/// of a higher order draws over one of a lower order. Kept outside the builders because the
/// components read some of them too.
/// </summary>
public static class DrawOrders
{
    /// <summary>The number board's renderers, back to front, all below the controls over the board.</summary>
    public static class Board
    {
        public const int Art = 0, HintLine = 5, Line = 10, CutIcon = 11;
        public const int Glow = 20, Back = 21, Complete = 22, Text = 23, Pointer = 30;
    }

    /// <summary>A screen's own canvas with no board under it: the lists, the splash.</summary>
    public const int Screen = 10;

    /// <summary>The controls over a board: the stage's, the drag-points game's, the level editor's.</summary>
    public const int OverBoard = 50;

    /// <summary>The popups, over every screen of the game.</summary>
    public const int Popups = 100;

    /// <summary>The admin console's popups, over the game's.</summary>
    public const int AdminPopups = Popups + 10;

    /// <summary>The level editor's save dialog, over its controls.</summary>
    public const int EditorDialog = OverBoard + 200;

    /// <summary>The diorama editor and the editors' lists, over whatever else the editor scene holds.</summary>
    public const int Tools = 1000;

    /// <summary>The editor scene's popups, over its tools.</summary>
    public const int ToolPopups = Tools + 300;
}
