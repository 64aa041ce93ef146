namespace Engine.UI;

/// <summary>One laid-out line: its text, the index of its first character, its width.</summary>
public readonly record struct TextLine(string Text, int Start, float Width);
