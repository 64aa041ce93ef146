using Engine;
using Engine.UI;

namespace Kovalu.Developer;

/// <summary>One of the makers' dancing figures: the parts the dance moves.</summary>
public interface IDeveloper
{
    List<Image> Head { get; }
    Image? RightHand { get; }
    Image? LeftHand { get; }
    SceneObject All { get; }
}
