namespace Engine;

/// <summary>
/// A save group's failure as each of its files hears it: <see cref="FailedFile"/> is the file whose
/// write failed (a temporary file, a file being replaced or the group's journal), which may be
/// another file of the group than the one told.
/// </summary>
public sealed class SaveGroupException : IOException
{
    public SaveGroupException(string failedFile, Exception cause) : base(cause.Message, cause)
    {
        FailedFile = failedFile;
        HResult = cause.HResult;
    }

    public string FailedFile { get; }

    /// <summary>The failure itself and the file it is of; the file told of it when it is no group's.</summary>
    public static (string File, Exception Cause) Of(string told, Exception error) =>
        error is SaveGroupException g ? (g.FailedFile, g.InnerException ?? g) : (told, error);
}
