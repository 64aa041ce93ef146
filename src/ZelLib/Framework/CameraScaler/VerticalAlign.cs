/*
 * Selects the camera's y shift in CameraScaler; Center gives 0.
 */
namespace ZelUtil.CameraScaler;

public enum VerticalAlign { Top = 0, Center = 1, Bottom = 2 }
