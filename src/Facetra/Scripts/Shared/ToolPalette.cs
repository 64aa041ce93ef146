using Engine;
using ZelUtil.UI;

namespace Facetra.Shared;

/// <summary>
/// The authoring tools' dark colours, named once. The admin console, the stage list and the level
/// editor use the shades here; the list screens (the editor's lists, the server pickers, the
/// diorama editor) are drawn with their own set, a touch lighter, in <see cref="Lists"/>. The
/// tools' builders and their components both read it.
/// </summary>
public static class ToolPalette
{
    public static readonly Color Background = new(0.1f, 0.11f, 0.15f);
    public static readonly Color Bar = new(0.07f, 0.08f, 0.11f);
    /// <summary>A bar laid over the board, which shows a little through it.</summary>
    public static readonly Color OverlayBar = new(0.08f, 0.09f, 0.13f, 0.92f);
    public static readonly Color Cell = new(0.18f, 0.2f, 0.26f);
    public static readonly Color Text = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Dim = new(0.65f, 0.68f, 0.75f);
    public static readonly Color Button = new(0.28f, 0.31f, 0.4f);
    public static readonly Color SoftGreen = new(0.22f, 0.62f, 0.42f);
    public static readonly Color Green = new(0.2f, 0.66f, 0.44f);
    /// <summary>The tools' blue is the popups' primary colour, so an asking panel and its screen match.</summary>
    public static readonly Color Blue = PopupParts.PrimaryColor;
    public static readonly Color Red = new(0.86f, 0.33f, 0.33f);
    public static readonly Color Selection = new(1f, 0.82f, 0.25f);
    /// <summary>The drag-points screen's buttons, a shade darker than <see cref="Button"/>.</summary>
    public static readonly Color DarkButton = new(0.26f, 0.29f, 0.38f);
    /// <summary>The outline of a triangle being placed.</summary>
    public static readonly Color Placing = new(0.4f, 0.9f, 1f);
    /// <summary>A stage marked hard in the stage list.</summary>
    public static readonly Color Hard = new(0.86f, 0.45f, 0.2f);
    /// <summary>Behind a picture in the stage list.</summary>
    public static readonly Color PictureFrame = new(0.08f, 0.09f, 0.12f);
    /// <summary>Laid over a screen under a panel that asks for something.</summary>
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.7f);
    /// <summary>The admin console's delete buttons.</summary>
    public static readonly Color Delete = new(0.82f, 0.3f, 0.28f);
    /// <summary>The admin console's panel cards.</summary>
    public static readonly Color AdminPanel = new(0.15f, 0.16f, 0.21f);

    /// <summary>An art order cell's quest light: no quest triangles, some, all of them.</summary>
    public static readonly Color QuestNone = new(1, 0, 0, 1), QuestPart = new(1, 0.92f, 0.016f, 1), QuestFull = new(0, 1, 0, 1);
    /// <summary>The light of an art whose centre lies off the board's.</summary>
    public static readonly Color OffCentre = GamePalette.Alarm;
    /// <summary>A diorama's unlock row the panel edits, and one the art order holds, shown with its order.</summary>
    public static readonly Color UnlockEditable = new(0, 1, 0, 1), UnlockListed = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The list screens' shades (see the class summary).</summary>
    public static class Lists
    {
        public static readonly Color Background = new(0.12f, 0.13f, 0.17f);
        public static readonly Color Bar = new(0.08f, 0.09f, 0.12f);
        public static readonly Color Card = new(0.19f, 0.2f, 0.26f);
        public static readonly Color Text = new(0.94f, 0.95f, 0.97f);
        public static readonly Color Dim = new(0.64f, 0.67f, 0.74f);
        public static readonly Color Button = new(0.3f, 0.32f, 0.4f);
        /// <summary>The diorama editor's panels.</summary>
        public static readonly Color Panel = new(0.14f, 0.15f, 0.2f);
        /// <summary>Behind a preview; the editor's camera clears to it too.</summary>
        public static readonly Color Preview = new(0.09f, 0.1f, 0.14f);
        /// <summary>Behind a picture on a server picker's card.</summary>
        public static readonly Color PictureFrame = new(0.1f, 0.1f, 0.13f);
    }
}
