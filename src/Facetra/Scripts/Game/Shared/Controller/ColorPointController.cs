using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.MVCSystem;

namespace Facetra.Game.Shared.Controller;

/// <summary>
/// The colour dot of one triangle on the shared board in play view: a dot of the triangle's
/// colour at its answer centroid, outlined in white on dark colours and black on light ones;
/// hidden while its triangle is hidden, gone while the triangle is solved.
/// </summary>
public class ColorPointController : Component
{
    public SpriteRenderer image = null!;
    public TextRenderer text = null!;
    public Sprite? checkIcon;
    public SpriteRenderer outline = null!;
    [NonCopied] private ModelBinder binder = new();
    [NonCopied] private Sprite? dotSprite;

    public void Bind(PlayEntity playEntity, int triangleIndex)
    {
        var triangle = playEntity.QuestTriangleList[triangleIndex];
        var color = triangle.Color.AsColor;
        image.Color = new Color(color.R, color.G, color.B, 1f);
        outline.Color = color.R + color.G + color.B < 1.5f ? Color.White : Color.Black;
        var centre = playEntity.GetCenterPosition(triangleIndex, DrawType.Answer);
        Transform.LocalPosition = new Vector3(centre, 0f);
        dotSprite ??= image.Sprite;

        binder.BindModelToController(triangle.IsHide, v => SceneObject.SetActive(!v.AsBool), true);
        binder.BindModelToController(triangle.IsSuccess, v =>
        {
            if (v.AsBool)
            {
                image.Sprite = checkIcon;
                image.Enabled = false;
                outline.Enabled = false;
                return;
            }
            // An undone move can leave the triangle unsolved again: the dot comes back.
            image.Sprite = dotSprite;
            image.Enabled = true;
            outline.Enabled = true;
        }, false);
        binder.BindModelToController(playEntity.Scale, v =>
        {
            // A board zoomed down to nothing has no inverse: the view keeps its last size.
            float s = 1f / v.AsFloat;
            if (float.IsFinite(s)) Transform.LocalScale = new Vector3(s, s, 1f);
        }, true);
    }

    protected override void OnDestroy() => binder.ClearBinding();
}
