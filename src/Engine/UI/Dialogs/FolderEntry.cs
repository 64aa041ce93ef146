namespace Engine.UI;

/// <summary>One row of a folder listing: a sub-folder or a file that passes the filter.</summary>
public readonly record struct FolderEntry(string Name, string FullPath, bool IsFolder);
