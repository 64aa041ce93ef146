using System.Globalization;
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelDB.Variable;
using ZelUtil.MVCSystem;

namespace Facetra.Game.Shared.Controller;

/// <summary>
/// The view of one point of the shared board: it follows the point's position and pickability,
/// keeps its size on screen whatever the board's zoom, and takes itself away when its point is removed.
/// </summary>
public class PointController : Component
{
    public SpriteRenderer image = null!;
    public TextRenderer text = null!;
    [NonCopied] private ModelBinder binder = new();

    /// <summary>A value of 0 or more is shown in the text; a negative one leaves the text as it is.</summary>
    public int Number
    {
        set
        {
            if (value >= 0) text.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Bind(PointValue pointValue, FloatVariableWithSetter boardScale)
    {
        binder.BindModelToController(pointValue, p => Transform.LocalPosition = new Vector3(p.X, p.Y, 0f), true);
        binder.BindModelToController(pointValue.IsEnable, v => SceneObject.SetActive(v.AsBool), true);
        binder.BindModelToController(boardScale, v =>
        {
            // A board zoomed down to nothing has no inverse: the view keeps its last size.
            float s = 1f / v.AsFloat;
            if (float.IsFinite(s)) Transform.LocalScale = new Vector3(s, s, 1f);
        }, true);
        binder.BindModelToController(pointValue.IsRemoved, v =>
        {
            if (v.AsBool && !SceneObject.IsDestroyed) SceneObject.Destroy();
        }, false);
    }

    protected override void OnDestroy() => binder.ClearBinding();
}
