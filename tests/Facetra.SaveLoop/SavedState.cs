namespace Facetra.SaveLoop;

/// <summary>One table or the preferences: "ok" with the generation its whole content belongs to, else "missing" or "corrupt" and why.</summary>
public sealed class SavedState
{
    public const string Ok = "ok";
    public const string Missing = "missing";
    public const string Corrupt = "corrupt";

    public string Name { get; set; } = "";
    public string Status { get; set; } = "";
    public long Generation { get; set; }
    public string Detail { get; set; } = "";
}
