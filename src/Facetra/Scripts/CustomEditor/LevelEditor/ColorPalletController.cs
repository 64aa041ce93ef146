using Engine;
using Engine.UI;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;

namespace Facetra.LevelEditor;

/// <summary>
/// The palette: a colour picker bound to the edited triangle, with the art's own colours as
/// presets and the eyedropper over the background picture. The picker's changes reach
/// <see cref="SetColor(Color)"/> through the builder's wiring; the end of each press on the picker,
/// a swatch, an eyedropper colour and closing run <see cref="OnSetColor"/>, where the triangle
/// layer saves its snapshot (when the art changed).
/// </summary>
public class ColorPalletController : Component
{
    public SpriteRenderer targetSprite = null!;
    public BoardController board = null!;
    public SpoidController spoid = null!;
    public ColorPicker colorPicker = null!;
    [NonCopied] public TriangleAnswerData? selectedTriangle;
    [NonCopied] public Action? OnSetColor;
    [NonCopied] public PlayEntity? playEntity;

    public bool IsOpend => SceneObject.ActiveSelf;
    public bool IsOpendSpoid => spoid.SceneObject.ActiveSelf;
    public Color Color => colorPicker.CurrentColor;

    public void Bind(TriangleAnswerData? triangle, PlayEntity _playEntity)
    {
        selectedTriangle?.Color.UnsubscribeAll();
        selectedTriangle = triangle;
        if (triangle != null)
        {
            triangle.Color.Subscribe(_ => board.ReloadVerticesAuto(), true);
            colorPicker.SetColorWithoutNotify(triangle.Color.AsColor);
        }
        colorPicker.SetPresets(_playEntity.GetUsedColors());
        playEntity = _playEntity;
    }

    public void Unbind()
    {
        selectedTriangle?.Color.UnsubscribeAll();
        selectedTriangle = null;
    }

    /// <summary>The bound triangle takes the colour; nothing at all while the eyedropper is open or when it has it already.</summary>
    public void SetColor(Color color)
    {
        if (IsOpendSpoid) return;
        if (selectedTriangle != null)
        {
            if (selectedTriangle.Color.AsColor == color) return;
            selectedTriangle.Color.AsColor = color;
        }
        colorPicker.SetColorWithoutNotify(color);
    }

    /// <summary>A press on the picker ended (or its hex was applied): what it set is one undo step.</summary>
    public void CommitColor()
    {
        if (!IsOpendSpoid) OnSetColor?.Invoke();
    }

    /// <summary>A preset swatch was chosen.</summary>
    public void SetSwatchColor(Color color)
    {
        if (selectedTriangle != null) selectedTriangle.Color.AsColor = color;
        OnSetColor?.Invoke();
    }

    /// <summary>Opens the eyedropper; without a background picture nothing happens.</summary>
    public void SpoidColor()
    {
        if (targetSprite.Sprite?.Picture == null) return;
        spoid.Open(c =>
        {
            SetColor(c);
            OnSetColor?.Invoke();
        });
    }

    public void Open() => SceneObject.SetActive(true);

    public void OpenWithAlpha(bool isAlphaFull)
    {
        if (isAlphaFull) colorPicker.SetAlpha(1f);
        colorPicker.ShowAlpha = true;
        Open();
    }

    public void Close()
    {
        if (IsOpendSpoid) spoid.Close();
        OnSetColor?.Invoke();
        SceneObject.SetActive(false);
        Unbind();
    }
}
