using Engine;
using Engine.UI;

namespace Kovalu.Developer;

/// <summary>A dancing figure of the makers: two hands, a body and a head of one or more images.</summary>
public abstract class DeveloperFigure : Component, IDeveloper
{
    public Image? leftHand, rightHand, body;
    public List<Image> head = new();

    public List<Image> Head => head;
    public Image? RightHand => rightHand;
    public Image? LeftHand => leftHand;
    public SceneObject All => SceneObject;
    public Image? Body => body;
}
