/*
 * Keeps a list of options and the index of the chosen one, and builds the pop-up afresh each time
 * it opens. A click runs Show or Hide; an item's click sets Value and then hides the list. Index
 * changes go through the private set, which clamps, updates the caption and raises the event,
 * except that ClearOptions resets the index directly. The list field ties the pop-up to this
 * control, so disabling or destroying the dropdown also removes its separate canvas.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows the chosen option; a click opens a list of all options over everything (on its own
/// canvas), below the dropdown or above it when there is no room. Choosing an item sets
/// <see cref="Value"/>; a tap outside the list closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<DropdownOption> options = new();
    private int value;
    private SceneObject? list;
    [NonCopied] private UiEvent<int> onValueChanged = new();

    public Text? CaptionText { get; set; }
    public IReadOnlyList<DropdownOption> Options => options;
    public UiEvent<int> OnValueChanged => onValueChanged;
    public float ItemHeight { get; set; } = 80f;
    public float MaxListHeight { get; set; } = 640f;
    public float FontSize { get; set; } = 40f;
    public Color ListColor { get; set; } = new(0.98f, 0.98f, 1f);
    public Color ItemColor { get; set; } = new(0.98f, 0.98f, 1f);
    public Color SelectedItemColor { get; set; } = new(0.8f, 0.88f, 1f);
    public Color ItemTextColor { get; set; } = new(0.12f, 0.12f, 0.14f);

    /// <summary>
    /// A list destroyed from elsewhere counts as closed, so the next click opens a new one.
    /// </summary>
    public bool IsExpanded => list != null && !list.IsDestroyed;

    /// <summary>Index of the chosen option (clamped to the options).</summary>
    public int Value { get => value; set => set(value, true); }

    public void SetValueWithoutNotify(int v) => set(v, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    /// <summary>
    /// Goes back to index 0 without raising OnValueChanged, even if another option was chosen.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText == null || CaptionText.IsDestroyed) return;
        CaptionText.Value = options.Count == 0 ? "" : options[Math.Clamp(value, 0, options.Count - 1)].Text;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0 || !IsActiveAndEnabled) return;
        var own = SceneObject.GetComponentInParent<Canvas>();
        // Sorts 1000 above the dropdown's own canvas, or above 0 when it has none, so the list is
        // drawn over it.
        var canvas = UiBuilder.Canvas("Dropdown List", (own?.SortOrder ?? 0) + 1000);
        if (own != null) canvas.SortingLayer = own.SortingLayer;
        list = canvas.SceneObject;
        // Brings the new canvas's rectangle up to date before its world bounds are read below.
        canvas.UpdateRect();

        // Made before the panel so that it lies behind it: a click beside the panel lands here and
        // closes the list.
        var blocker = UiBuilder.Image(list, "Blocker", Color.Clear);
        UiBuilder.Fill(blocker.RectTransform);
        blocker.SceneObject.AddComponent<PressButton>().OnClick.AddListener(Hide);

        // Place the panel in world units under the dropdown, or above it when it would leave the view.
        var me = RectTransform.WorldRect;
        var view = canvas.RectTransform.WorldRect;
        // Five options of 80 give 400; ten would give 800 and are cut to 640, so the panel
        // scrolls.
        float height = MathF.Min(options.Count * ItemHeight, MaxListHeight);
        // Y grows upwards. With a view from 0 to 1920, a dropdown from 300 to 390 and a height of
        // 640, below would end at -340, while above ends at 1030 and fits, so top is 1030. When
        // neither side fits, it opens below.
        bool below = me.Y - height >= view.Y || me.YMax + height > view.YMax;
        float top = below ? me.Y : me.YMax + height;

        var panel = UiBuilder.ScrollView(list, "Panel", new Vector2(me.Width, height), true, ListColor);
        panel.MovementType = MovementType.Clamped;
        var prt = panel.RectTransform;
        prt.Pivot = new Vector2(0, 1);
        prt.Position = new Vector3(me.X, top, 0);
        var content = panel.Content!.SceneObject;
        for (int i = 0; i < options.Count; i++)
        {
            // The lambda needs its own copy: a for loop has one shared i, which would equal
            // options.Count by the time an item is clicked.
            int index = i;
            var item = UiBuilder.Button(content, "Item " + i, options[i].Text, new Vector2(me.Width, ItemHeight), i == value ? SelectedItemColor : ItemColor, FontSize);
            item.SceneObject.GetComponent<Image>()!.Sprite = null;
            var label = item.SceneObject.GetComponentInChildren<Text>()!;
            label.Color = ItemTextColor;
            label.Align = TextAlign.Left;
            UiBuilder.Inset(label.RectTransform, 24, 0, 24, 0);
            UiBuilder.Size(item.SceneObject, -1, ItemHeight);
            item.OnClick.AddListener(() => { Value = index; Hide(); });
        }
        // The content needs its final height before the scroll position is set. There 1 is the top
        // and 0 the bottom: index 5 of 11 options gives 1 - 5 / 10 = 0.5.
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel.Content!);
        // Show the chosen item.
        if (options.Count * ItemHeight > height) panel.VerticalNormalizedPosition = 1f - value / (float)Math.Max(1, options.Count - 1);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // Can be called repeatedly, as an item's click, OnDisable and OnDestroy may each arrive
        // after the list has gone.
        if (list == null) return;
        if (!list.IsDestroyed) list.Destroy();
        list = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    protected override void OnCloned(Component source, CloneMap map)
    {
        onValueChanged = ((Dropdown)source).onValueChanged.CloneFor(map);
        // A clone starts closed, so its Hide cannot destroy a list it did not open.
        list = null;
    }

    private void set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // Choosing the current option again refreshes the caption but raises no event.
        if (v == value) { RefreshShownValue(); return; }
        // Stored before the event, so listeners that read Value see the new index.
        value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }
}
