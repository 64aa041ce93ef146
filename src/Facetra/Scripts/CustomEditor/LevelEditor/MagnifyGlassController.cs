using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace Facetra.LevelEditor;

/// <summary>
/// A magnified view of the scene in a small square that follows the pointer: a second camera
/// seeing a tenth of what the main camera sees, drawn into a screen square a fifth of the screen
/// wide with its lower-left corner at the pointer, and a frame of four black lines that moves with
/// the pointer. It works by itself once placed on a scene object.
/// </summary>
public class MagnifyGlassController : Component
{
    public Camera? magnifyCamera;
    public SceneObject? magnifyBorders;
    public LineRenderer? LeftBorder, RightBorder, TopBorder, BottomBorder;
    /// <summary>Screen pixels of the lower-left corner of the centred square used at the start.</summary>
    public float MGOX, MG0Y;
    /// <summary>Screen pixels of the square's size, both from the screen width.</summary>
    public float MGWidth, MGHeight;
    /// <summary>The world position last computed from the pointer.</summary>
    public Vector3 mousePos;

    /// <summary>The main camera's world position of a screen position, at the main camera's depth.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public Vector3 getWorldPosition(Vector3 screenPos)
    {
        var main = Camera.Main;
        if (main == null) return Vector3.Zero;
        var p = main.ScreenToWorld(screenPos);
        return new Vector3(p.X, p.Y, main.Transform.Position.Z);
    }

    /// <summary>A new frame line: two positions in its own space, 0.2 wide, black.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public LineRenderer getLine()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        setLine(line);
        return line;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setLine(LineRenderer line)
    {
        line.Positions.Clear();
        line.Positions.Add(Vector3.Zero);
        line.Positions.Add(Vector3.Zero);
        line.StartWidth = line.EndWidth = 0.2f;
        line.StartColor = line.EndColor = Color.Black;
        line.UseWorldSpace = false;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void createMagnifyGlass()
    {
        var o = new SceneObject("MagnifyCamera");
        magnifyCamera = o.AddComponent<Camera>();
        magnifyCamera.IsMain = false;
        // Drawn after the main camera, over it.
        magnifyCamera.Depth = 1;
        MGOX = Screen.Width * 0.5f - MGWidth * 0.5f;
        MG0Y = Screen.Height * 0.5f - MGHeight * 0.5f;
        magnifyCamera.PixelRect = new Rect(MGOX, MG0Y, MGWidth, MGHeight);
        o.Transform.Position = Vector3.Zero;
        var main = Camera.Main;
        // The engine's cameras are all orthographic.
        if (main != null) magnifyCamera.OrthographicSize = main.OrthographicSize / 10f;
        magnifyCamera.BackgroundColor = main?.BackgroundColor ?? magnifyCamera.BackgroundColor;
        createBordersForMagniyGlass();
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void createBordersForMagniyGlass()
    {
        magnifyBorders = new SceneObject("MagnifyBorders");
        Vector3 w(float x, float y) => getWorldPosition(new Vector3(x, y, 0));
        var bl = w(MGOX, MG0Y);
        var tl = w(MGOX, MG0Y + MGHeight);
        var tr = w(MGOX + MGWidth, MG0Y + MGHeight);
        var br = w(MGOX + MGWidth, MG0Y);
        // The vertical lines reach a little past the horizontal ones, so the corners close.
        LeftBorder = border(new Vector3(bl.X, bl.Y - 0.1f, -1), new Vector3(tl.X, tl.Y + 0.1f, -1));
        TopBorder = border(new Vector3(tl.X, tl.Y, -1), new Vector3(tr.X, tr.Y, -1));
        RightBorder = border(new Vector3(tr.X, tr.Y + 0.1f, -1), new Vector3(br.X, br.Y - 0.1f, -1));
        BottomBorder = border(new Vector3(br.X, br.Y, -1), new Vector3(bl.X, bl.Y, -1));
    }

    protected override void Awake()
    {
        MGWidth = Screen.Width / 5f;
        MGHeight = Screen.Width / 5f;
    }

    protected override void Start() => createMagnifyGlass();

    protected override void Update()
    {
        if (magnifyCamera == null) return;
        var pointer = Input.MousePosition;
        magnifyCamera.PixelRect = new Rect(pointer.X, pointer.Y, MGWidth, MGHeight);
        mousePos = getWorldPosition(new Vector3(pointer, 0));
        magnifyCamera.Transform.Position = mousePos;
        mousePos.Z = 0;
        if (magnifyBorders != null) magnifyBorders.Transform.Position = mousePos;
    }

    private LineRenderer border(Vector3 from, Vector3 to)
    {
        var line = getLine();
        line.Positions[0] = from;
        line.Positions[1] = to;
        line.SceneObject.SetParent(magnifyBorders!, false);
        return line;
    }
}
