namespace ZelUtil.UIFlow;

/// <summary>One entry of the screen stack: the screen, how it was opened and with what parameter.</summary>
public class UIInfo
{
    public IUIFlowObject UI;
    public OpenMode OpenMode;
    public object? Parameter;

    public UIInfo(IUIFlowObject _ui, OpenMode _openMode, object? _parameter)
    {
        UI = _ui;
        OpenMode = _openMode;
        Parameter = _parameter;
    }
}
