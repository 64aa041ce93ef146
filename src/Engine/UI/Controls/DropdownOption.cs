namespace Engine.UI;

/// <summary>One choice of a dropdown.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);
