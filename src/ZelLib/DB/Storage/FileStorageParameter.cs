namespace ZelDB.Storage;

/// <summary>Load parameter of a file table: the key text its owner configured.</summary>
public class FileStorageParameter
{
    public string EncryptKey;

    public FileStorageParameter(string encryptKey) { EncryptKey = encryptKey ?? ""; }
}
