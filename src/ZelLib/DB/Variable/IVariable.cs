namespace ZelDB.Variable;

/// <summary>Read-write view of a scalar variable. Setters convert, store and notify.</summary>
public interface IVariable : IDataBase
{
    int AsInt { get; set; }
    string AsString { get; set; }
    float AsFloat { get; }
    bool AsBool { get; set; }
}
