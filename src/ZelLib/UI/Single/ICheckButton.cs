using ZelDB.Variable;

namespace ZelUtil.UI;

/// <summary>A button with an on/off state.</summary>
public interface ICheckButton
{
    BoolVariable IsSelect { get; }
    bool IgnoreUnselectTouch { set; }
}
