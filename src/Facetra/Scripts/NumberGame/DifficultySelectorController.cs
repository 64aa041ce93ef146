using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The panel at the start of a stage on which the player picks the difficulty: 1 always, 2 and
/// 3 once enough levels are cleared (the lock counts are constants, read when the panel opens).
/// A choice is reported to the listeners and slides the panel away.
/// </summary>
public class DifficultySelectorController : Component
{
    private const string LEVEL_TEXT = "Level ";

    public PressButton[] gradeButtons = Array.Empty<PressButton>();
    public Image[] gradeLockIcon = Array.Empty<Image>();
    public Text[] gradeLockConditionText = Array.Empty<Text>();
    public SceneObject background = null!;
    public Text levelText = null!;
    public Vector2 initialPosition;

    [NonCopied] private bool isDisable;
    [NonCopied] private readonly List<Action<int>> onSelect = new();

    public void SubscribeSelect(Action<int> action) => onSelect.Add(action);

    public void UnsubscribeSelect(Action<int> action) => onSelect.Remove(action);

    /// <summary>Shows the panel for the art of that level number (0: no number shown).</summary>
    public void Open(int level)
    {
        isDisable = false;
        SceneObject.SetActive(true);
        levelText.Value = level > 0 ? LEVEL_TEXT + level.ToString(CultureInfo.InvariantCulture) : "";
        levelText.Color = Color.White;
        setLock(1, GameService.Constant.Difficulty2LockCount.AsInt);
        setLock(2, GameService.Constant.Difficulty3LockCount.AsInt);
    }

    /// <summary>Bound to the three buttons; reports the first choice only, then closes.</summary>
    public void SelectDifficulty(int difficulty)
    {
        if (isDisable) return;
        foreach (var action in onSelect.ToArray()) action(difficulty);
        Close();
    }

    public void Close()
    {
        isDisable = true;
        ZelTween.Value(1f, 0f, 0.3f).SubscribeUpdate(v => levelText.Color = Color.White.WithAlpha(v.X));
        var panel = background;
        ZelTween.MoveLocal(panel, new Vector3(initialPosition + new Vector2(0, -600), 0), 0.3f)
            .SubscribeComplete(() =>
            {
                panel.Transform.LocalPosition = new Vector3(initialPosition, 0);
                SceneObject.SetActive(false);
            });
    }

    protected override void Awake()
    {
        var p = background.Transform.LocalPosition;
        initialPosition = new Vector2(p.X, p.Y);
    }

    private void setLock(int index, int lockCount)
    {
        var button = gradeButtons[index];
        var image = button.SceneObject.GetComponent<Image>()!;
        if (StaticArtService.ClearedLevelCount + 1 < lockCount)
        {
            image.Color = Color.Gray;
            button.Interactable = false;
            gradeLockConditionText[index].Value = LEVEL_TEXT + lockCount.ToString(CultureInfo.InvariantCulture);
            gradeLockIcon[index].SceneObject.SetActive(true);
        }
        else
        {
            button.Interactable = true;
            image.Color = gradeButtons[0].SceneObject.GetComponent<Image>()!.Color;
            gradeLockIcon[index].SceneObject.SetActive(false);
        }
    }
}
