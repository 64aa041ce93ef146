namespace ZelUtil.MVCSystem;

/// <summary>A binder that also holds the one data object its view shows.</summary>
public class DataBinder<T> : ModelBinder where T : class
{
    private T? data;

    public T? Data => data;

    /// <summary>Undoes everything bound for the data held before, then holds the new data; binds nothing itself.</summary>
    public void Bind(T _data)
    {
        if (data != null) ClearBinding();
        data = _data;
    }

    /// <summary>Undoes every binding and forgets the data (the plain binder's clear keeps the data).</summary>
    public new void ClearBinding()
    {
        base.ClearBinding();
        data = null;
    }
}
