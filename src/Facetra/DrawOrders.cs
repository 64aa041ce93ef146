using ZelUtil;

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

    /// <summary>
    /// The shared board of the drag-points mode and the level editor, back to front: the editor's
    /// tracing picture, the art, the border, the colour dots, the answer rings, the quest discs,
    /// then what the two screens draw over the discs.
    /// </summary>
    public static class SharedBoard
    {
        public const int TracingPicture = Art - 10;
        public const int Art = 0, Border = 1;
        /// <summary>A colour point's outline, its dot and its number.</summary>
        public const int ColorOutline = 10, ColorDot = 11, ColorText = 12;
        public const int AnswerPoint = 20, QuestPoint = 30, PointText = 31;
        /// <summary>The level editor's outline of the edited triangle, and its edge handles over it.</summary>
        public const int EditorOutline = PointText + 2, EditorHandle = EditorOutline + 1;
        /// <summary>The drag-points start marker, over the quest discs.</summary>
        public const int StartMarker = QuestPoint + 5;
    }

    /// <summary>The space background under every world renderer and canvas of the screens.</summary>
    public const int Space = -1000;

    /// <summary>The shooting star's trail and its head, just over the sky.</summary>
    public const int ShootingStarTrail = Space + 1, ShootingStarHead = Space + 2;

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

    /// <summary>The tutorial's hand, over the dim layer that holds the stage's touches while it shows.</summary>
    public const int TutorialHand = ZelDrawOrders.DimmedLayer + 1;
}
