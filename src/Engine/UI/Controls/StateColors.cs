/*
 * Holds one tint for each selection state, from which Selectable.UpdateVisual picks.
 */
namespace Engine.UI;

/// <summary>Tints of a selectable's target graphic by state.</summary>
public readonly record struct StateColors(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    /// <summary>
    /// Disabled shares the grey of Pressed and differs only in its fourth component.
    /// </summary>
    public static StateColors Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
