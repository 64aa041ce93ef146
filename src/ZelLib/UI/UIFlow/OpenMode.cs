namespace ZelUtil.UIFlow;

/// <summary>Change hides the current screen (it stays on the stack); Overlap leaves it shown under the new one.</summary>
public enum OpenMode { Change = 0, Overlap = 1 }
