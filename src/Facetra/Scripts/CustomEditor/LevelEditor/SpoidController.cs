using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Controller;
using ZelUtil.TouchSystem;

namespace Facetra.LevelEditor;

/// <summary>
/// The eyedropper: while open the art is hidden, the swatch <see cref="currentColor"/> follows the
/// pointer over the background picture and every finger lift picks into <see cref="selectedColor"/>;
/// transparent pixels never replace a swatch. <see cref="Confirm"/> hands the picked colour on.
/// </summary>
public class SpoidController : Component
{
    public SpriteRenderer targetSprite = null!;
    public SceneObject? facetra;
    public TouchNotifier touchNotifier = null!;
    public Image currentColor = null!;
    public Image selectedColor = null!;
    public BoardController board = null!;
    [NonCopied] public Action<Color>? callback;

    public void Open(Action<Color> _callback)
    {
        if (targetSprite == null) return;
        callback = _callback;
        facetra?.SetActive(false);
        SceneObject.SetActive(true);
        touchNotifier.OnTouchUp.RemoveListener(changeSelectedColor);
        touchNotifier.OnTouchUp.AddListener(changeSelectedColor);
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        facetra?.SetActive(true);
        touchNotifier.OnTouchUp.RemoveListener(changeSelectedColor);
    }

    public void Confirm()
    {
        Close();
        callback?.Invoke(selectedColor.Color);
    }

    /// <summary>The background picture's pixel at a world position; clear outside it or without a picture.</summary>
    public Color GetColorInTargetSprite(Vector2 worldPosition)
    {
        var picture = targetSprite.Sprite?.Picture;
        if (picture == null) return Color.Clear;
        var local = targetSprite.Transform.InverseTransformPoint(worldPosition);
        int x = (int)(local.X + picture.Width / 2f);
        int fromBottom = (int)(local.Y + picture.Height / 2f);
        // Local y grows upwards, the picture's rows run from the top.
        return picture.GetPixel(x, picture.Height - 1 - fromBottom);
    }

    protected override void Update()
    {
        if (targetSprite == null) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var c = GetColorInTargetSprite(cam.ScreenToWorld(SceneObject.Host.Input.MousePosition));
        if (c.A > 0) currentColor.Color = c;
    }

    private void changeSelectedColor(Vector2 startPosition, Vector2 position, int finger)
    {
        var c = GetColorInTargetSprite(position);
        if (c.A > 0) selectedColor.Color = c;
    }
}
