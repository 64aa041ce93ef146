using System.Numerics;
using Engine;
using Facetra.Shared;

namespace Facetra.Scenes.Game.Shared;

/// <summary>The parts every board's builder starts from: the board's object with its art, and its empty layers.</summary>
public static class BoardParts
{
    /// <summary>
    /// The board's object of the given size under a parent, with the board component added first
    /// and the art's renderer as its first child, drawn at <paramref name="artOrder"/>.
    /// </summary>
    public static (T Board, SceneObject Object, FacetraController Art) Board<T>(SceneObject? parent, Vector2 boardSize, string name, int artOrder)
        where T : Component, new()
    {
        var boardObj = new SceneObject(name, true);
        if (parent != null) boardObj.SetParent(parent, false);
        boardObj.RectTransform!.SizeDelta = boardSize;
        var board = boardObj.AddComponent<T>();

        var art = new SceneObject("Facetra");
        art.SetParent(boardObj, false);
        var mesh = art.AddComponent<MeshRenderer>();
        mesh.SortingOrder = artOrder;
        var facetra = art.AddComponent<FacetraController>();
        facetra.meshRenderer = mesh;
        return (board, boardObj, facetra);
    }

    /// <summary>An empty layer the board's views are pooled under.</summary>
    public static RectTransform Layer(SceneObject parent, string name)
    {
        var o = new SceneObject(name, true);
        o.SetParent(parent, false);
        o.RectTransform!.SizeDelta = Vector2.Zero;
        return o.RectTransform;
    }
}
