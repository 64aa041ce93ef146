using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using Facetra.Shared.Data;
using ZelDB.Container;
using ZelUtil.MVCSystem;
using ZelUtil.TableView;

namespace Facetra.NumberGame;

/// <summary>
/// One art of the level list: in colour with its grade once completed, otherwise grey (or as a
/// constellation), with the lock or the price of a locked art.
/// </summary>
public class StaticArtCellController : Component, ITableCellWithBinder
{
    public Color[] backgroundColors = [];
    public Color unlockBackColor;
    public Text? levelNoText;
    public Image? unlockTypeImage;
    public Text? unlockInfo;
    public Image? background;
    public UIFacetraController? facetra;
    public ConstellationController? constellation;
    public RectTransform? frame;
    public GradeController? grade;
    /// <summary>A shadow under the art; may be absent.</summary>
    public SceneObject? facetraShadow;
    [NonCopied] public DataBinder<ArtOrderValue> binder = new();
    [NonCopied] public FacetraEntity<PointValue>? facetraEntity;

    private static readonly ConcurrentDictionary<(int, bool), string> numberTexts = new();

    public void Bind(IRecordContainer? record, string message)
    {
        if (record == null)
        {
            blank();
            return;
        }
        if (record is not ArtOrderValue row) return;
        // A cell given a new record without an unbind first drops the earlier stars.
        constellation?.Unbind();
        // The stars rebuild the art's points as they bind, so they get an art of their own; the
        // mesh of every other look is built once per art and shared by the cells.
        bool stars = GameService.Constant.DisplayConstellationOnList.AsBool && row.StaticArtEntityCache.Record?.IsCompleted != true;
        facetraEntity = stars ? new FacetraEntity<PointValue>(row.ValueCache) : ListArtMeshes.Get(row.ValueCache, BoardSize(row));
        binder.Bind(row);
        apply(row, facetraEntity);
    }

    public void Unbind(IRecordContainer? record, string message)
    {
        binder.ClearBinding();
        constellation?.Unbind();
        facetraEntity = null;
    }

    /// <summary>The cell's size by its unit size: a third of the list's width per unit.</summary>
    public static Vector2 CellSize(Vector2Int unitSize)
    {
        float unit = CollectionRow.WIDTH / 3f;
        return new Vector2(unit * unitSize.X, unit * unitSize.Y);
    }

    /// <summary>The board the row's art is fitted into: the cell less a margin of 25 on each side.</summary>
    public static Vector2 BoardSize(ArtOrderValue row) => CellSize(row.UnitSize.AsVector) - new Vector2(50, 50);

    private void apply(ArtOrderValue row, FacetraEntity<PointValue> art)
    {
        reset();
        var boardSize = BoardSize(row);
        int order = row.Order.AsInt;
        if (background != null && backgroundColors.Length > 0)
            background.Color = backgroundColors[((order % backgroundColors.Length) + backgroundColors.Length) % backgroundColors.Length];
        if (levelNoText != null) levelNoText.Value = numberText(order, false);

        var progress = row.StaticArtEntityCache.Record;
        var type = row.UnlockType.AsEnum;
        if (progress?.IsCompleted == true)
        {
            showGrade(progress.Grade.AsInt, progress.IsPerfact.AsBool);
            if (facetra != null)
            {
                facetra.SceneObject.SetActive(true);
                bindArt(facetra, art, boardSize);
                facetra.EnableEffect(true);
                facetra.SetRectToBoard();
                facetra.SetEffect(row.ValueCache);
            }
            constellation?.SceneObject.SetActive(false);
            facetraShadow?.SetActive(true);
            return;
        }
        bool floorOpen = row.FloorLockInfo.IsOpen;
        bool unlocked = progress?.IsUnlocked.AsBool == true;
        // A star-point art is bought with one click whatever its floor, so its cell shows the
        // price there too; an ad art on a closed floor ignores clicks and keeps the padlock.
        bool forSale = !unlocked && (type == UnlockType.StarPoint || (type == UnlockType.Ads && floorOpen));
        if (forSale)
        {
            showIcon(ResourceManager.Instance.GetUnlockIcon(type));
            if (unlockInfo != null && row.UnlockCount.AsInt > 1)
                unlockInfo.Value = numberText(row.UnlockCount.AsInt, true);
            if (background != null) background.Color = unlockBackColor;
        }
        else if (!floorOpen)
        {
            showIcon(ResourceManager.Instance.IconLock);
            levelNoText?.SceneObject.SetActive(order > 0);
            if (background != null) background.Color = unlockBackColor;
        }
        else
        {
            showGrade(0, false);
            grade?.SceneObject.SetActive(false);
            levelNoText?.SceneObject.SetActive(order > 0);
        }
        notCompletedLook(art, boardSize);
    }

    private void notCompletedLook(FacetraEntity<PointValue> art, Vector2 boardSize)
    {
        if (GameService.Constant.DisplayConstellationOnList.AsBool)
        {
            facetra?.SceneObject.SetActive(false);
            if (constellation != null)
            {
                constellation.SceneObject.SetActive(true);
                constellation.Bind(art, boardSize);
            }
            return;
        }
        if (facetra != null)
        {
            facetra.SceneObject.SetActive(true);
            bindArt(facetra, art, boardSize);
            facetra.SetRectToBoard();
            facetra.SetBrightness(0f);
            facetra.SetSaturation(0f);
            facetra.SetAlpha(0.5f);
            facetra.EnableEffect(true);
        }
        constellation?.SceneObject.SetActive(false);
        facetraShadow?.SetActive(false);
    }

    // The art renderer is left as it is here: every look shows or hides it, and hiding it only
    // to show it again would fill its geometry anew at each bind.
    private void reset()
    {
        levelNoText?.SceneObject.SetActive(false);
        unlockTypeImage?.SceneObject.SetActive(false);
        grade?.SceneObject.SetActive(false);
        if (unlockInfo != null) unlockInfo.Value = "";
    }

    // The shared art comes with its mesh built; only an art of the cell's own is built here.
    private static void bindArt(UIFacetraController view, FacetraEntity<PointValue> art, Vector2 boardSize) =>
        view.Bind(art, art.Mesh ?? art.CreateMesh(VisibleType.ForcedVisibleAll, boardSize));

    // Made once per number: a recycled cell coming back to an art leaves no garbage. The price
    // stands after room for its icon.
    private static string numberText(int value, bool price)
    {
        return numberTexts.GetOrAdd((value, price), static k => (k.Item2 ? "    " : "") + k.Item1.ToString(CultureInfo.InvariantCulture));
    }

    private void blank()
    {
        reset();
        facetra?.SceneObject.SetActive(false);
        if (background != null) background.Color = GamePalette.Blank;
    }

    private void showGrade(int value, bool perfect)
    {
        if (grade == null) return;
        grade.SceneObject.SetActive(true);
        grade.SetGrade(value, perfect);
    }

    private void showIcon(Sprite? icon)
    {
        if (unlockTypeImage == null) return;
        unlockTypeImage.SceneObject.SetActive(true);
        unlockTypeImage.Sprite = icon;
        unlockTypeImage.SetNativeSize();
    }
}
