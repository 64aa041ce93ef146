namespace ZelDB.Storage;

/// <summary>
/// Parameter of a file table's load or save: the key text its owner configured, and for a save
/// who wants to hear when its file is written.
/// </summary>
public class FileStorageParameter
{
    public string EncryptKey;

    /// <summary>
    /// A save's: told once, on the main thread, after the save's own callback, whether the file
    /// is on disk (code 0) or not (the failure's code and why); also when the save failed at once.
    /// The callback of a save only says whether it was accepted: the writer may fail later.
    /// </summary>
    public Action<Result>? OnWritten;

    public FileStorageParameter(string encryptKey) { EncryptKey = encryptKey ?? ""; }
}
