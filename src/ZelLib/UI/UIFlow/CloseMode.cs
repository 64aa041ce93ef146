namespace ZelUtil.UIFlow;

/// <summary>What happens to a closed screen's object: destroyed, deactivated or left untouched.</summary>
public enum CloseMode { Destroy = 0, Disable = 1, None = 2 }
