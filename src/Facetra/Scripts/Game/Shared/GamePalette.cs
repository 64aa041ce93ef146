using Engine;

namespace Facetra.Shared;

/// <summary>
/// The game's colours, named once: what the stage, the lists, the popups and the board draw with.
/// A few yellows and inks lie close together; each is the one its screen was drawn with, so they
/// keep their own names rather than being merged into one.
/// </summary>
public static class GamePalette
{
    /// <summary>A grade's lit star and the padlock's gold.</summary>
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);
    /// <summary>The accent of what an art unlocks and of the stage's counters; the difficulty buttons.</summary>
    public static readonly Color Amber = new(0.98f, 0.78f, 0.3f);
    /// <summary>Text on an <see cref="Amber"/> button.</summary>
    public static readonly Color InkOnAmber = new(0.3f, 0.18f, 0.04f);
    /// <summary>The repair button, the drag markers and the tutorial's star.</summary>
    public static readonly Color Yellow = new(1f, 0.8f, 0.3f);
    /// <summary>Text and the crown on the <see cref="Yellow"/> repair button.</summary>
    public static readonly Color InkOnYellow = new(0.35f, 0.2f, 0.05f);
    /// <summary>The star of the balance plate.</summary>
    public static readonly Color GoodsStar = new(1f, 0.84f, 0.3f);
    /// <summary>A stroke being drawn, and the tutorial's picture of one.</summary>
    public static readonly Color Stroke = new(1f, 0.84f, 0.38f);
    /// <summary>The star a completed point shows.</summary>
    public static readonly Color Completed = new(1f, 0.72f, 0.2f);
    /// <summary>The cross on the cut icon of a wrong line.</summary>
    public static readonly Color Cut = new(0.86f, 0.2f, 0.27f);
    /// <summary>The light of an art whose picture is not centred on its board, and a point whose count has run out.</summary>
    public static readonly Color Alarm = new(1, 0, 0, 1);
    /// <summary>The near-white of the stage's bar text and the difficulty locks.</summary>
    public static readonly Color Light = new(0.95f, 0.96f, 1f);
    /// <summary>The popups' panels (the tutorial, the difficulty selector).</summary>
    public static readonly Color Panel = new(0.14f, 0.16f, 0.24f);
    /// <summary>The tutorial's title, its page buttons and its close button.</summary>
    public static readonly Color Title = new(1f, 0.86f, 0.45f);
    public static readonly Color PopupButton = new(0.3f, 0.36f, 0.52f);
    public static readonly Color Close = new(0.95f, 0.55f, 0.25f);
    /// <summary>Behind the tutorial's pictures; <see cref="Point"/> is a point drawn on them, numbered in this colour.</summary>
    public static readonly Color Picture = new(0.08f, 0.09f, 0.15f);
    public static readonly Color Point = new(0.96f, 0.97f, 1f);
    /// <summary>The stage's round buttons (settings, tips), which the scenery shows a little through.</summary>
    public static readonly Color StageButton = new(0.22f, 0.25f, 0.38f, 0.92f);
    /// <summary>The plate behind the stage's counters.</summary>
    public static readonly Color Plate = new(0.1f, 0.11f, 0.2f, 0.85f);
    /// <summary>The balance plate.</summary>
    public static readonly Color GoodsPlate = new(0.2f, 0.23f, 0.34f);
    /// <summary>A drop shadow under text.</summary>
    public static readonly Color TextShadow = new(0, 0, 0, 0.4f);
    /// <summary>The dark laid over a cell that shows no art.</summary>
    public static readonly Color Blank = new(0f, 0f, 0f, 0.5f);
    /// <summary>The lists' top bar, which the scenery shows a little through.</summary>
    public static readonly Color TopBar = new(0.06f, 0.07f, 0.12f, 0.85f);
    /// <summary>The veil behind the diorama list's table.</summary>
    public static readonly Color Veil = new(0.03f, 0.04f, 0.1f, 0.6f);
    /// <summary>A level cell; <see cref="SelectedCell"/> is the chosen one and the diorama list's back button.</summary>
    public static readonly Color Cell = new(0.16f, 0.18f, 0.28f);
    public static readonly Color SelectedCell = new(0.3f, 0.36f, 0.6f);
    /// <summary>The count badge on a list entry.</summary>
    public static readonly Color Badge = new(1f, 0.3f, 0.35f);
    /// <summary>The next button at a stage's end.</summary>
    public static readonly Color Next = new(0.36f, 0.78f, 0.52f);
    /// <summary>A switch that is off, and a line being erased.</summary>
    public static readonly Color Off = new(0.62f, 0.64f, 0.7f);
    /// <summary>Behind the splash screen.</summary>
    public static readonly Color Night = new(0.04f, 0.05f, 0.1f);
    /// <summary>A number point's glow: at rest, on the right answer, chosen.</summary>
    public static readonly Color PointGlow = new(0.45f, 0.65f, 1f, 0.22f);
    public static readonly Color PointAnswerGlow = new(1f, 0.8f, 0.3f, 0.45f);
    public static readonly Color PointSelectedGlow = new(0.35f, 1f, 0.65f, 0.55f);
    /// <summary>A number point's number, at rest and chosen.</summary>
    public static readonly Color PointNumber = new(0.1f, 0.12f, 0.2f);
    public static readonly Color PointSelectedNumber = new(0.05f, 0.45f, 0.25f);
    /// <summary>A line on the right answer, a linked line and a wrong one.</summary>
    public static readonly Color AnswerLine = new(0.55f, 0.93f, 1f);
    public static readonly Color LinkedLine = new(0.93f, 0.95f, 1f);
    public static readonly Color WrongLine = new(1f, 0.36f, 0.42f);
    /// <summary>The soft disc under the finger while no point is linked.</summary>
    public static readonly Color Pointer = new(1f, 1f, 1f, 0.35f);
    /// <summary>A grade's unlit star.</summary>
    public static readonly Color GradeOff = new(0.3f, 0.32f, 0.4f);
    /// <summary>The ring of a point on the answer.</summary>
    public static readonly Color AnswerPoint = new(0.78f, 0.84f, 1f, 0.6f);
    /// <summary>A point to link; <see cref="QuestRim"/> is its rim and its number.</summary>
    public static readonly Color QuestPoint = new(0.98f, 0.98f, 1f);
    public static readonly Color QuestRim = new(0.13f, 0.15f, 0.24f);
    /// <summary>The lists' header text and lock, and a cell's level number.</summary>
    public static readonly Color ListHeader = new(0.94f, 0.95f, 0.98f);
    /// <summary>Behind a level cell whose art is still locked, and behind a shut floor's header.</summary>
    public static readonly Color LockedCell = new(0.08f, 0.09f, 0.14f, 0.92f);
    /// <summary>The splash screen's loading and error text.</summary>
    public static readonly Color SplashText = new(1f, 1f, 1f, 0.92f);
    /// <summary>The track of the grade's bar.</summary>
    public static readonly Color GradeTrack = new(0.2f, 0.22f, 0.32f, 0.95f);
    /// <summary>The aurora laid over the night sky, and the glow on its horizon.</summary>
    public static readonly Color SpaceOverlay = new(1f, 1f, 1f, 0.4f);
    public static readonly Color SpaceGlow = new(1f, 0.88f, 0.72f, 0.6f);
    /// <summary>A hint's line, on the board and in the tutorial's pictures.</summary>
    public static readonly Color HintLine = new(1f, 0.95f, 0.6f, 0.55f);
    /// <summary>The wrong line in the tutorial's picture of one.</summary>
    public static readonly Color TutorialWrongLine = new(0.95f, 0.3f, 0.3f);
    /// <summary>The level cells' plates, taking turns down the list; the diorama cards use the first.</summary>
    public static IReadOnlyList<Color> ArtCells { get; } =
        [new(0.17f, 0.2f, 0.32f, 0.92f), new(0.2f, 0.17f, 0.3f, 0.92f), new(0.15f, 0.22f, 0.3f, 0.92f)];
    /// <summary>The tutorial's hand: its skin, its outline and the marks of a touch.</summary>
    public static readonly Color HandSkin = new(1f, 0.87f, 0.74f);
    public static readonly Color HandRim = new(0.2f, 0.14f, 0.12f);
    public static readonly Color HandMark = new(1f, 1f, 1f, 0.9f);
    /// <summary>The tutorial's mouse, its arrows and its wheel, still and rolling.</summary>
    public static readonly Color Mouse = new(0.9f, 0.92f, 0.97f);
    public static readonly Color MouseArrow = new(0.25f, 0.55f, 1f);
    public static readonly Color MouseWheel = new(0.62f, 0.65f, 0.74f);
    public static readonly Color RollingMouseWheel = new(1f, 0.78f, 0.22f);
    /// <summary>The sky behind the screens, from its top to the horizon.</summary>
    public static IReadOnlyList<Color> Sky { get; } =
    [
        new(0.03f, 0.04f, 0.13f), new(0.07f, 0.07f, 0.22f), new(0.16f, 0.11f, 0.33f),
        new(0.42f, 0.2f, 0.42f), new(0.86f, 0.45f, 0.42f), new(0.99f, 0.7f, 0.45f),
    ];
    /// <summary>The fireworks' colours at a stage's end.</summary>
    public static IReadOnlyList<Color> Fireworks { get; } =
        [new(1f, 0.45f, 0.5f), new(0.5f, 0.85f, 1f), new(1f, 0.85f, 0.35f), new(0.65f, 1f, 0.6f), new(0.85f, 0.6f, 1f)];
}
