using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;

namespace Facetra.LevelEditor;

/// <summary>
/// The new-triangle layer: three touches place the corners, snapped to near answer points, and
/// the third one must drag (more than two moves) for the triangle to be made; its colour is
/// sampled from the background picture under it, or is the palette's when no pixel lies under it.
/// </summary>
public class NewTriangleEditorController : Component
{
    public const float SnapDistance = 30f;

    public BoardController board = null!;
    public TriangleEditorController triangleEditor = null!;
    public LineRenderer triangleBorder = null!;
    /// <summary>Samples the background picture at a world position; none without a picture (the colour is then random).</summary>
    [NonCopied] public Func<Vector2, Color>? colorSampler;
    [NonCopied] public PlayEntity? playEntity;
    [NonCopied] public Action<EditLayerType>? enalbeLayerFunc;
    [NonCopied] public Vector2Int[] newTrianglePoint = new Vector2Int[3];
    [NonCopied] public int newTrianglePositoinIndex;
    [NonCopied] public int dragCount;
    [NonCopied] private readonly Random random = new();

    public void Init(Action<EditLayerType> _enalbeLayerFunc) => enalbeLayerFunc = _enalbeLayerFunc;

    public void SetPlayEntity(PlayEntity _playEntity) => playEntity = _playEntity;

    public void Open()
    {
        newTrianglePositoinIndex = 0;
        enalbeLayerFunc?.Invoke(EditLayerType.NewTriangle);
    }

    public void Close()
    {
        enalbeLayerFunc?.Invoke(EditLayerType.Main);
        triangleBorder.SceneObject.SetActive(false);
    }

    /// <summary>Places the current corner, on the nearest answer point when one is close.</summary>
    public void SetNewTrianglePoint(Vector2 position)
    {
        var e = playEntity;
        if (e == null || newTrianglePositoinIndex > 2) return;
        int near = e.GetPointIndexAroundPosition(position, SnapDistance / e.Scale.AsFloat, DrawType.Answer);
        newTrianglePoint[newTrianglePositoinIndex] = near >= 0
            ? e.FacetraEntity.PointList[near].AsVector
            : new Vector2Int((int)position.X, (int)position.Y);
        if (newTrianglePositoinIndex == 0)
        {
            newTrianglePoint[1] = new Vector2Int(0, -10);
            newTrianglePoint[2] = new Vector2Int(1, -10);
        }
        showBorder();
    }

    /// <summary>Starts from an edge: two corners given, the third being placed.</summary>
    public void SetNewTrianglePoint(Vector2Int pos1, Vector2Int pos2, Vector2Int newPosition)
    {
        newTrianglePoint[0] = pos1;
        newTrianglePoint[1] = pos2;
        newTrianglePoint[2] = newPosition;
        newTrianglePositoinIndex = 2;
        showBorder();
    }

    public void CreateNewTriangle()
    {
        var e = playEntity;
        if (e == null || newTrianglePositoinIndex < 2) return;
        var color = getColorInTargetSprite(newTrianglePoint);
        e.StaticArtValue.AddTriangle(new TriangleAnswerData(newTrianglePoint[0], newTrianglePoint[1], newTrianglePoint[2], color));
        // The new triangle's quest entry starts on its answer corners.
        e.StaticArtValue.FillQuest();
        board.ReloadMesh(DrawType.Answer);
        triangleBorder.SceneObject.SetActive(false);
        triangleEditor.EditTriangle(e.StaticArtValue.AnswerTriangleList.Count - 1);
        e.Snapshot.SaveSnapshot();
    }

    public void OnTouchDown(Vector2 position, Vector2 localPosition)
    {
        dragCount = 0;
        if (newTrianglePositoinIndex <= 2) SetNewTrianglePoint(localPosition);
    }

    public void OnTouchMove(Vector2 localPosition)
    {
        dragCount++;
        SetNewTrianglePoint(localPosition);
    }

    /// <summary>The third lift makes the triangle only after a real drag; a tap discards it.</summary>
    public void OnTouchUp()
    {
        newTrianglePositoinIndex++;
        if (newTrianglePositoinIndex > 2)
        {
            Log.Info("[LevelEditor] new triangle drag " + dragCount);
            if (dragCount > 2) CreateNewTriangle();
            else Close();
        }
        dragCount = 0;
    }

    // ---------------------------------------------------------------- private

    private void showBorder()
    {
        triangleBorder.UseWorldSpace = false;
        triangleBorder.SetPositions(
            new Vector3(newTrianglePoint[0].X, newTrianglePoint[0].Y, 0f),
            new Vector3(newTrianglePoint[1].X, newTrianglePoint[1].Y, 0f),
            new Vector3(newTrianglePoint[2].X, newTrianglePoint[2].Y, 0f));
        triangleBorder.SceneObject.SetActive(true);
    }

    // The mean of the centroid and the three points halfway to the corners, over the samples that
    // fall on the picture's pixels (transparent ones would read as black); off the picture the
    // palette's current colour.
    private Color getColorInTargetSprite(Vector2Int[] corners)
    {
        if (colorSampler == null) return randomColor();
        var c = new Vector2(corners[0].X + corners[1].X + corners[2].X, corners[0].Y + corners[1].Y + corners[2].Y) / 3f;
        var samples = new[] { c, (c + toVector(corners[0])) / 2f, (c + toVector(corners[1])) / 2f, (c + toVector(corners[2])) / 2f };
        float scale = board.Transform.LocalScale.X;
        var origin = board.Transform.Position;
        float r = 0f, g = 0f, b = 0f;
        int n = 0;
        foreach (var s in samples)
        {
            var color = colorSampler(s * scale + new Vector2(origin.X, origin.Y));
            if (color.A <= 0f) continue;
            r += color.R;
            g += color.G;
            b += color.B;
            n++;
        }
        if (n == 0) return triangleEditor.colorPallet?.Color ?? randomColor();
        return new Color(r / n, g / n, b / n, 1f);
    }

    private Color randomColor() => Color.FromHsv((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());

    private static Vector2 toVector(Vector2Int v) => new(v.X, v.Y);
}
