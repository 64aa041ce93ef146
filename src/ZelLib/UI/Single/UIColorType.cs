namespace ZelUtil.UI;

/// <summary>Which part of a skin a colour is for.</summary>
public enum UIColorType { Background = 0, Point = 1, TextOnBackground = 2, TextOnPoint = 3 }
