namespace ZelDB.Container;

/// <summary>A record as tables, storages, the reader and table cells see it.</summary>
public interface IRecordContainer : IDictionary<string, IDataBase>, IDataBase
{
    IRecordContainerParent? Parent { set; }
    Action<IRecordContainer, string>? OnChangedValueActions { get; set; }
    void NotifyChanged(string _message);
    void AddManagedColumn(string _key, IDataBase _value);
    void MergeCopyBy(IRecordContainer _model);
    bool ParseJson(string _json);
}
