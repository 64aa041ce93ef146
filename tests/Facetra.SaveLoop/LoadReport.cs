namespace Facetra.SaveLoop;

/// <summary>What a fresh start found in the data folder: each saved thing's state, and every warning or error logged.</summary>
public sealed class LoadReport
{
    public int SystemLoadCode { get; set; }
    public int GameLoadCode { get; set; }
    public List<SavedState> Saved { get; set; } = new();
    public List<string> Problems { get; set; } = new();
}
