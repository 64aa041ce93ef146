using Engine;

namespace Facetra.LevelEditor;

/// <summary>
/// Marks the level editor's point layer object. Points are edited by the editor itself on its
/// main layer, so this holds nothing and does nothing.
/// </summary>
public class PointEditorController : Component
{
}
