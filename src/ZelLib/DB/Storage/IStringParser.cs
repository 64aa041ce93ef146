/*
 * Sets readers that fill a node the caller has already made instead of returning one. They share
 * the whole text and a counter passed by reference, so the next reader goes on where the last one
 * stopped. The table form alone takes an option dictionary, which may be null.
 */
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Storage;

/// <summary>Reads nodes of each kind in place from JSON text at a character counter.</summary>
public interface IStringParser
{
    void BuildTableContainer<T>(ITableContainer<T> _table, string _json, ref int _counter, IMutableDictionaryContainer? _option)
        where T : RecordContainer, new();
    void BuildMutableListContainer(IMutableListContainer _list, string _json, ref int _counter);
    void BuildListContainer<T>(IListContainer<T> _list, string _json, ref int _counter) where T : class;
    void BuildMutableDictionaryContainer(IMutableDictionaryContainer _dictionary, string _json, ref int _counter);
    void BuildDictionaryContainer<T>(IDictionaryContainer<T> _dictionary, string _json, ref int _counter) where T : class;
    void BuildModelContainer(IRecordContainer _record, string _json, ref int _counter);
    void BuildStringVariable(IVariable _variable, string _json, ref int _counter);
    void BuildNumberVariable(IVariable _variable, string _json, ref int _counter);
}
