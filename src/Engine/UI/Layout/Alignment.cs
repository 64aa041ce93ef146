namespace Engine.UI;

/// <summary>Where children sit inside a layout group's free space.</summary>
public enum Alignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
