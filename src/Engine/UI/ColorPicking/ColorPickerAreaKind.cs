/*
 * Selects what a ColorPickerArea draws and which picker values dragging changes.
 */
namespace Engine.UI;

public enum ColorPickerAreaKind { SaturationValue, Hue, Alpha }
