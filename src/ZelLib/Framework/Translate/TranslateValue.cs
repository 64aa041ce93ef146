using ZelDB.Container;
using ZelDB.Variable;

namespace ZelUtil.Translate;

/// <summary>
/// One row of the localisation table: the text id under "ID", and one text column per language,
/// named as <see cref="SystemLanguage"/> names the language; those columns come from the file.
/// </summary>
public class TranslateValue : RecordContainer
{
    public const string KOREAN = "Korean";
    public const string ENGLISH = "English";

    public StringVariable Id = new("");

    public TranslateValue()
    {
        AddManagedColumn("ID", Id);
    }
}
