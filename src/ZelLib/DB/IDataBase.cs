using System.Text;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelDB;

/// <summary>Every node of the data store: reads and writes its own JSON text through a converter.</summary>
public interface IDataBase
{
    /// <summary>Reads this node in place from <paramref name="_json"/> at <paramref name="_counter"/>, advancing it.</summary>
    void BuildVariable(string _json, ref int _counter, IStringParser _parser);

    /// <summary>Appends this node's JSON text.</summary>
    void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter);

    DataType Type { get; }

    /// <summary>This node as a scalar variable, or null for containers.</summary>
    IVariable? AsVariable { get; }
}
