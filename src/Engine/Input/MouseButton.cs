/*
 * Numbers the mouse buttons by their index into the three-slot RawInput.MouseButtons.
 */
namespace Engine;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }
