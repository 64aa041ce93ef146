/*
 * Exposes each effect setting as a subscribable variable; the getter-only properties prevent
 * swapping the variable through this interface, not changing its value.
 */
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>The colour-effect values the art renderers read.</summary>
public interface IFacetraEffect
{
    BoolVariable UseEffect { get; }
    FloatVariable EffectHue { get; }
    FloatVariable EffectBrigtness { get; }
    FloatVariable EffectContrast { get; }
    FloatVariable EffectSaturation { get; }
    FloatVariable Alpha { get; }
}
