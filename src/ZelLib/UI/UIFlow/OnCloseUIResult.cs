namespace ZelUtil.UIFlow;

/// <summary>A closing screen's answer: wait for its callback, show the next screen at once but still wait, or go on.</summary>
public enum OnCloseUIResult { WaitForFinishCallback = 0, WaitForFinishCallbackAndFastDisplayNext = 1, DoNotWait = 2 }
