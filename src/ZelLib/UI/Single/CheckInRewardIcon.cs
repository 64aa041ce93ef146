using System.Numerics;
using Engine;
using Engine.UI;

namespace ZelUtil.UI;

/// <summary>One day of the check-in calendar: its reward picture and text, its day label and a tick once taken.</summary>
public class CheckInRewardIcon : Component
{
    public Image? rewardIcon;
    public Image? background;
    public Text? rewardText;
    public Text? dayText;
    public SceneObject? check;

    public Image? RewardIconImage => rewardIcon;
    public string RewardString => rewardText?.Value ?? "";

    /// <summary>The reward picture, drawn at a size of its own.</summary>
    public void SetRewardIcon(Sprite? _sprite, Vector2 _size)
    {
        if (rewardIcon == null) return;
        rewardIcon.Sprite = _sprite;
        rewardIcon.RectTransform.Size = _size;
    }

    public void SetRewardText(string _text)
    {
        if (rewardText != null) rewardText.Value = _text;
    }

    public void EnableCheck(bool _isEnableCheck) => check?.SetActive(_isEnableCheck);

    public void SetColor(Color _color)
    {
        if (background != null) background.Color = _color;
    }
}
