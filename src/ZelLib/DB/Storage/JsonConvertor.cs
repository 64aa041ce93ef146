using ZelDB.Container;

namespace ZelDB.Storage;

/// <summary>
/// The one JSON reader and writer of the data store. Writes one canonical form (no white
/// space); reads that form plus white space, bare tokens for strings and the compressed row
/// form of tables. Read errors are exceptions (<see cref="JsonParseException"/>). The writer
/// is in JsonConvertor.Writer.cs, the readers of values and containers in
/// JsonConvertor.Reader.cs and the table reader in JsonConvertor.Tables.cs.
/// </summary>
public partial class JsonConvertor : IStringParser, IStringFormatter
{
    public const string OPTION_DATA_FIELD_NAME = "dataFieldName";
    public const string OPTION_DATA_FIELD_NAME_DEFAULT = "data";

    // Holds no state: one for the whole process.
    private static readonly JsonConvertor instance = new();

    public static JsonConvertor GetInstance() => instance;

    private static string dataFieldName(IMutableDictionaryContainer? option)
    {
        if (option != null && option.TryGetValue(OPTION_DATA_FIELD_NAME, out var n) && n?.AsVariable is { } v) return v.AsString;
        return OPTION_DATA_FIELD_NAME_DEFAULT;
    }
}
