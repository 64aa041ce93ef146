using Engine;

namespace ZelUtil.SkinSystem;

/// <summary>The colour of one named part.</summary>
public record SkinColor(string Name, Color Color);
