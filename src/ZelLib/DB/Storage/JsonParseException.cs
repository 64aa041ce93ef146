namespace ZelDB.Storage;

/// <summary>A text the JSON reader cannot read; carries where it stopped, never the text itself.</summary>
public class JsonParseException : FormatException
{
    public JsonParseException(string message, int position, int length) : base(message)
    {
        Position = position;
        Length = length;
    }

    public int Position { get; }
    public int Length { get; }
}
