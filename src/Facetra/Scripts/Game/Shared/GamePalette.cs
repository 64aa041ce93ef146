using Engine;

namespace Facetra.Shared;

/// <summary>The game's colours that more than one screen draws with.</summary>
public static class GamePalette
{
    /// <summary>A grade's lit star and the padlock's gold.</summary>
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);
    /// <summary>The accent of what an art unlocks and of the stage's counters.</summary>
    public static readonly Color Amber = new(0.98f, 0.78f, 0.3f);
    /// <summary>The light of an art whose picture is not centred on its board.</summary>
    public static readonly Color OffCentre = new(1, 0, 0, 1);
}
