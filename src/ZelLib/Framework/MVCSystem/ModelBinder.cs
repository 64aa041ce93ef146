using System.Globalization;
using ZelDB.Container;
using ZelDB.Variable;
using Text = Engine.UI.Text;

namespace ZelUtil.MVCSystem;

/// <summary>
/// Collects a view's subscriptions to variables and lists, each with the action that undoes it,
/// so <see cref="ClearBinding"/> leaves no variable calling a view that no longer shows it.
/// Every bind records its undo action before it subscribes.
/// </summary>
public class ModelBinder
{
    private readonly List<Action> bindRemoverList = new();

    /// <summary>Subscribes through the variable's read-only view; the first call is the subscription's own.</summary>
    public void BindModelToController(IVariable _variable, Action<IVariableReadOnly> _func, bool _needFirstCall)
    {
        var view = (IVariableReadOnly)_variable;
        bindRemoverList.Add(() => view.Unsubscribe(_func));
        view.Subscribe(_func, _needFirstCall);
    }

    public void BindModelToController(VectorIntVariable _variable, Action<VectorIntVariable> _func, bool _needFirstCall)
    {
        bindRemoverList.Add(() => _variable.OnChangedValueActions -= _func);
        _variable.OnChangedValueActions += _func;
        if (_needFirstCall) _func(_variable);
    }

    public void BindModelToController<T>(IEnumVariable<T> _variable, Action<IEnumVariable<T>> _func, bool _needFirstCall) where T : struct, Enum
    {
        bindRemoverList.Add(() => _variable.Unsubscribe(_func));
        _variable.Subscribe(_func, _needFirstCall);
    }

    /// <summary>Keeps a label equal to the format applied to the variable's text (placeholder {0}).</summary>
    public void BindModelToController(IVariable _variable, Text _text, string _format, bool _needFirstCall)
    {
        var view = (IVariableReadOnly)_variable;
        Action<IVariableReadOnly> func = v => _text.Value = string.Format(CultureInfo.InvariantCulture, _format, v.AsString);
        bindRemoverList.Add(() => view.Unsubscribe(func));
        view.Subscribe(func, false);
        if (_needFirstCall) _text.Value = string.Format(CultureInfo.InvariantCulture, _format, _variable.AsString);
    }

    /// <summary>With a first call, the callback sees every element already held, from index 0 up.</summary>
    public void BindModelToControllerOnAdd<T>(ListContainer<T> _list, Action<T> _func, bool _needFirstCall) where T : class
    {
        bindRemoverList.Add(() => _list.UnsubscribeOnAdded(_func));
        _list.SubscribeOnAdded(_func);
        if (!_needFirstCall) return;
        // The count is read before each step, so elements added meanwhile are seen too.
        for (int i = 0; i < _list.Count; i++) _func(_list[i]);
    }

    public void BindModelToControllerOnRemove<T>(ListContainer<T> _list, Action<T> _func) where T : class
    {
        bindRemoverList.Add(() => _list.UnsubscribeOnRemoved(_func));
        _list.SubscribeOnRemoved(_func);
    }

    public void BindModelToControllerOnChangedElementForAll<T>(ListContainer<T> _list, Action<int, T> _func, bool _needFirstCall) where T : class
    {
        bindRemoverList.Add(() => _list.UnsubscribeOnChangedElementForAll(_func));
        _list.SubscribeOnChangedElementForAll(_func);
        if (!_needFirstCall) return;
        for (int i = 0; i < _list.Count; i++) _func(i, _list[i]);
    }

    /// <summary>Undoes every binding in the order made, then forgets them; a throwing undo stops it there.</summary>
    public void ClearBinding()
    {
        for (int i = 0; i < bindRemoverList.Count; i++) bindRemoverList[i]();
        bindRemoverList.Clear();
    }
}
