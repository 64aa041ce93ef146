namespace ZelDB.Storage;

/// <summary>A text the JSON reader cannot read; carries where it stopped, never the text itself.</summary>
public class JsonParseException : FormatException
{
    public JsonParseException(string message, int position, int length) : base(message)
    {
        Position = position;
        Length = length;
    }

    /// <summary>A value its variable refused; the refusal (which may quote the value) is kept as the inner exception.</summary>
    public JsonParseException(string message, int position, int length, Exception inner) : base(message, inner)
    {
        Position = position;
        Length = length;
    }

    public int Position { get; }
    public int Length { get; }

    /// <summary>
    /// What may be logged of a read failure: the reader's own messages, else only the kind of
    /// error. Other errors (a value a variable refuses) quote the value, which may be decrypted data.
    /// </summary>
    public static string LogText(Exception e) => e is JsonParseException ? e.Message : e.GetType().Name;
}
