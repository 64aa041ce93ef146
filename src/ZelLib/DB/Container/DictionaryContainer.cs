using System.Text;
using ZelDB.Storage;

namespace ZelDB.Container;

/// <summary>Typed dictionary of nodes; also the base of the colour and vector variables.</summary>
public class DictionaryContainer<T> : DictionaryContainerBase<T>, IDictionaryContainer<T> where T : class
{
    public DictionaryContainer() { }

    protected DictionaryContainer(int capacity) : base(capacity) { }

    public override void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildDictionaryContainer<T>(this, _json, ref _counter);

    public override void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString<T>(this, _stringBuilder);
}
