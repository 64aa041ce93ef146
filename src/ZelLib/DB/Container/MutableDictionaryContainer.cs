using System.Text;
using ZelDB.Storage;

namespace ZelDB.Container;

/// <summary>Untyped dictionary of nodes: tables' headers and properties, and objects the reader guesses.</summary>
public class MutableDictionaryContainer : DictionaryContainerBase<IDataBase>, IMutableDictionaryContainer
{
    public override void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildMutableDictionaryContainer(this, _json, ref _counter);

    public override void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IMutableDictionaryContainer)this, _stringBuilder);
}
