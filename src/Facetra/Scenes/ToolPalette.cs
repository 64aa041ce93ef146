using Engine;

namespace Facetra.Scenes;

/// <summary>
/// The authoring tools' dark colours, named once. The admin console, the stage list and the level
/// editor use the shades here; the editor's list screens, the server pickers and the diorama
/// editor were drawn with a second set a touch apart, kept in <see cref="Lists"/> so no screen
/// changes colour.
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
    public static readonly Color Blue = new(0.26f, 0.52f, 0.96f);
    public static readonly Color Red = new(0.86f, 0.33f, 0.33f);
    public static readonly Color Selection = new(1f, 0.82f, 0.25f);

    /// <summary>The second set of shades (see the class summary).</summary>
    public static class Lists
    {
        public static readonly Color Background = new(0.12f, 0.13f, 0.17f);
        public static readonly Color Bar = new(0.08f, 0.09f, 0.12f);
        public static readonly Color Card = new(0.19f, 0.2f, 0.26f);
        public static readonly Color Text = new(0.94f, 0.95f, 0.97f);
        public static readonly Color Dim = new(0.64f, 0.67f, 0.74f);
        public static readonly Color Button = new(0.3f, 0.32f, 0.4f);
    }
}
