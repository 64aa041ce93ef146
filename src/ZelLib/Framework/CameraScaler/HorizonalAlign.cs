/*
 * Selects the camera's x shift when CameraScaler meets a wider screen.
 */
namespace ZelUtil.CameraScaler;

public enum HorizonalAlign { Left = 0, Center = 1, Right = 2 }
