/*
 * Sets one overload per kind of node, so the static type of the argument picks the writer; each
 * takes the StringBuilder to write to, and the table form alone takes an option dictionary, which
 * may be null.
 */
using System.Text;
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Storage;

/// <summary>Writes nodes of each kind as JSON text.</summary>
public interface IStringFormatter
{
    void BuildFormattedString<T>(ITableContainer<T> _table, StringBuilder _stringBuilder, IMutableDictionaryContainer? _option)
        where T : RecordContainer, new();
    void BuildFormattedString(IMutableListContainer _list, StringBuilder _stringBuilder);
    void BuildFormattedString<T>(IListContainer<T> _list, StringBuilder _stringBuilder) where T : class;
    void BuildFormattedString(IMutableDictionaryContainer _dictionary, StringBuilder _stringBuilder);
    void BuildFormattedString<T>(IDictionaryContainer<T> _dictionary, StringBuilder _stringBuilder) where T : class;
    void BuildFormattedString(IRecordContainer _record, StringBuilder _stringBuilder);
    void BuildFormattedString(IVariable _variable, StringBuilder _stringBuilder);
}
