namespace ZelDB.Storage;

/// <summary>Outcome of a storage or load operation; code 0 is success.</summary>
public class Result
{
    public int Code;
    public string Message;
    public int HashCode;
    public string Path;

    /// <summary>Note the order: code, path, hash, message.</summary>
    public Result(int code, string path, int hashCode, string message)
    {
        Code = code;
        Path = path ?? "";
        HashCode = hashCode;
        Message = message ?? "";
    }

    public bool IsSuccess => Code == 0;

    public override string ToString() => "Code:" + Code + ", Message : " + Message;
}
