namespace Facetra.CloudServer;

/// <summary>An entry of a delete: the key and the revision its sender read (0 for a bare key).</summary>
internal readonly record struct DeleteEntry(string Key, long Revision);
