using System.Numerics;
using Engine;

namespace Facetra.Game.Shared.Data;

/// <summary>A processed art as the art renderers and boards read it.</summary>
public interface IFacetraData
{
    Mesh CreateMesh(VisibleType visibleType, Vector2 boardSize);
    Rect FacetraRect { get; }
    Vector2 MinScaleCenterPosition { get; }
    float ScaleForViewAll { get; }
}
