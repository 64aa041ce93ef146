using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using ZelUtil.MVCSystem;

namespace Facetra.Shared;

/// <summary>
/// An art not yet cleared shown as a field of stars: one star at each of its points, of random
/// brightness and size, the whole placed and scaled as an art renderer fitted to its board.
/// The stars are UI images, so a list cell draws and clips them with the rest of the cell.
/// </summary>
public class ConstellationController : Component
{
    public const float MinAlpha = 0.5f, MaxAlpha = 1f;
    public const float MinStarScale = 0.05f, MaxStarScale = 0.25f;

    /// <summary>The star pool; set in the scene.</summary>
    public ConstellationStarPuller? puller;

    [NonCopied] private readonly ModelBinder binder = new();
    [NonCopied] private readonly List<Image> pointControllerList = new();
    private float pointScale = 1f;

    /// <summary>The stars in use, in the order they were made.</summary>
    public IReadOnlyList<Image> Stars => pointControllerList;

    /// <summary>
    /// Rebuilds the art for the board and puts a star on every point, also on points added later.
    /// Unbind first: a second bind keeps the earlier stars.
    /// </summary>
    public void Bind(FacetraEntity<PointValue> facetraEntity, Vector2 boardSize)
    {
        facetraEntity.BuildTriangles(VisibleType.ForcedVisibleAll, boardSize);
        float scale = facetraEntity.ScaleForViewAll;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        var centre = facetraEntity.MinScaleCenterPosition;
        Transform.LocalPosition = new Vector3(centre.X, centre.Y, 0f);
        pointScale = 1f / scale;
        binder.BindModelToControllerOnAdd(facetraEntity.PointList, addStar, true);
    }

    /// <summary>Drops the binding and returns every star to the pool, in the order they were made.</summary>
    public void Unbind()
    {
        binder.ClearBinding();
        if (puller != null)
            for (int i = 0; i < pointControllerList.Count; i++) puller.Pulling(pointControllerList[i]);
        pointControllerList.Clear();
    }

    private void addStar(PointValue point)
    {
        var star = (puller ?? throw new InvalidOperationException("[ConstellationController] no star pool")).Get();
        pointControllerList.Add(star);
        star.Color = Color.White.WithAlpha(RandomSource.Range(MinAlpha, MaxAlpha));
        star.SceneObject.SetParent(SceneObject, false);
        // Divided by the view's own scale, so a star's size on screen does not follow the art's.
        float r = RandomSource.Range(MinStarScale, MaxStarScale) * pointScale;
        star.Transform.LocalScale = new Vector3(r, r, 1f);
        star.Transform.LocalPosition = new Vector3(point.X, point.Y, 0f);
    }
}
