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

    /// <summary>Builds the hidden panel over the parent: a title and one button of one to three stars per difficulty.</summary>
    public static DifficultySelectorController Create(SceneObject parent) =>
        new Template("DifficultySelector", () => build(parent)).Create().GetComponent<DifficultySelectorController>()!;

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
        ZelTween.Value(1f, 0f, 0.3f).SubscribeUpdate(v => levelText.Color = new Color(1, 1, 1, v.X));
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

    private static SceneObject build(SceneObject parent)
    {
        var root = UiBuilder.Object("DifficultySelector", parent);
        UiBuilder.Fill(root.RectTransform!);
        var panel = UiBuilder.Image(root, "Background", new Color(0.14f, 0.16f, 0.24f, 0.96f), Sprite.Rounded(900, 620, 40));
        UiBuilder.AnchorAt(panel.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620));
        var title = UiBuilder.Text(panel.SceneObject, "Level", "", 64, Color.White, TextAlign.Center);
        UiBuilder.AnchorAt(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(800, 90));

        var view = root.AddComponent<DifficultySelectorController>();
        view.background = panel.SceneObject;
        view.levelText = title;
        view.gradeButtons = new PressButton[3];
        view.gradeLockIcon = new Image[3];
        view.gradeLockConditionText = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            var button = UiBuilder.Button(panel.SceneObject, "Grade" + (i + 1), "", new Vector2(250, 330), new Color(0.98f, 0.78f, 0.3f));
            UiBuilder.AnchorAt(button.RectTransform, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 280, -60), new Vector2(250, 330));
            for (int s = 0; s <= i; s++)
            {
                var star = UiBuilder.Image(button.SceneObject, "Star" + s, Color.White, Sprite.Star(70));
                star.RaycastTarget = false;
                UiBuilder.AnchorAt(star.RectTransform, new Vector2(0.5f, 0.5f), new Vector2((s - i * 0.5f) * 72, 75), new Vector2(70, 70));
            }
            var lockIcon = UiBuilder.Image(button.SceneObject, "Lock", new Color(0.95f, 0.96f, 1f), LockSprite);
            lockIcon.RaycastTarget = false;
            UiBuilder.AnchorAt(lockIcon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -25), new Vector2(80, 80));
            lockIcon.SceneObject.SetActive(false);
            // Under the lock icon, so it goes with it when the difficulty opens.
            var lockText = UiBuilder.Text(lockIcon.SceneObject, "LockText", "", 42, new Color(0.95f, 0.96f, 1f), TextAlign.Center);
            UiBuilder.AnchorAt(lockText.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -85), new Vector2(240, 60));
            int difficulty = i + 1;
            button.OnClick.AddListener(view, v => v.SelectDifficulty(difficulty));
            view.gradeButtons[i] = button;
            view.gradeLockIcon[i] = lockIcon;
            view.gradeLockConditionText[i] = lockText;
        }
        root.SetActive(false);
        return root;
    }

    // A padlock: a shackle arch over a body, drawn as polygons.
    private static readonly Sprite LockSprite = makeLockSprite(80);

    private static Sprite makeLockSprite(float size)
    {
        float h = size * 0.5f;
        var body = new[] { new Vector2(-h * 0.8f, -h), new Vector2(h * 0.8f, -h), new Vector2(h * 0.8f, h * 0.1f), new Vector2(-h * 0.8f, h * 0.1f) };
        const int steps = 12;
        float outer = h * 0.55f, inner = h * 0.33f, cy = h * 0.1f;
        var arch = new List<SpritePolygon>();
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps;
            arch.Add(new SpritePolygon(new[]
            {
                new Vector2(MathF.Cos(a0) * inner, cy + MathF.Sin(a0) * inner), new Vector2(MathF.Cos(a0) * outer, cy + MathF.Sin(a0) * outer),
                new Vector2(MathF.Cos(a1) * outer, cy + MathF.Sin(a1) * outer), new Vector2(MathF.Cos(a1) * inner, cy + MathF.Sin(a1) * inner),
            }, Color.White));
        }
        arch.Add(new SpritePolygon(body, Color.White));
        return new Sprite { Name = "lock", Shape = SpriteShape.Custom, Size = new Vector2(size, size), Polygons = arch };
    }
}
