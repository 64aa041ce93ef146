using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelDB.Container;

namespace ZelUtil.TableView;

/// <summary>
/// One cell of a row, bound to one record: it follows the record's change event while bound and
/// drops it when given another record, when its row is removed and when it is destroyed.
/// </summary>
public class TableCell : Component
{
    [NonCopied] public CellDataChanged SetDataFunction = new();
    [NonCopied] public CellDataChanged OnRemoveFunction = new();
    /// <summary>The cell's rectangle, through which screens size cells.</summary>
    public RectTransform? rectTransform;
    public int CellIndex = -1;
    [NonCopied] private Dictionary<string, Action<IRecordContainer>>? onClickedActions;
    [NonCopied] private IRecordContainer? model;
    [NonCopied] private Action<IRecordContainer, string>? changeHandler;

    /// <summary>The cell class's name.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public virtual string reuseIdentifier => GetType().Name;

    /// <summary>The table's actions by button name, shared with every cell of the table.</summary>
    public Dictionary<string, Action<IRecordContainer>>? OnClickedActions
    {
        get => onClickedActions;
        set => onClickedActions = value;
    }

    /// <summary>Setting unbinds the old record, binds the new one and fills the cell from it at once.</summary>
    public IRecordContainer? Model
    {
        get => model;
        set
        {
            unbind();
            model = value;
            if (value == null) return;
            value.OnChangedValueActions += changeHandler ??= onRecordChanged;
            value.NotifyChanged("");
        }
    }

    /// <summary>A button of the cell: runs the table's action of that name with the cell's record.</summary>
    public void OnClicked(string buttonName)
    {
        if (model == null || onClickedActions == null) return;
        if (onClickedActions.TryGetValue(buttonName, out var action)) action(model);
    }

    /// <summary>The row is leaving the view: tells the view, then lets the record go.</summary>
    public void OnRemove()
    {
        OnRemoveFunction.Invoke(model, "");
        unbind();
    }

    public void OnDestory() => unbind();

    protected override void Awake()
    {
        if (SetDataFunction.ListenerCount == 0 && SceneObject.GetComponent<ITableCellWithBinder>() is Component view)
        {
            SetDataFunction.AddListener(view, static (v, r, m) => ((ITableCellWithBinder)v).Bind(r, m));
            OnRemoveFunction.AddListener(view, static (v, r, m) => ((ITableCellWithBinder)v).Unbind(r, m));
        }
        if (rectTransform == null) Log.Error("[TableView] Set Recttrasform in TableCell");
    }

    protected override void OnDestroy() => OnDestory();

    protected override void OnCloned(Component source, CloneMap map)
    {
        var s = (TableCell)source;
        SetDataFunction = s.SetDataFunction.CloneFor(map);
        OnRemoveFunction = s.OnRemoveFunction.CloneFor(map);
    }

    private void onRecordChanged(IRecordContainer record, string message) => SetDataFunction.Invoke(record, message);

    private void unbind()
    {
        if (model == null) return;
        if (changeHandler != null) model.OnChangedValueActions -= changeHandler;
        model = null;
    }
}
