using Engine;

namespace ZelUtil.Translate;

/// <summary>A sprite that image translations may name.</summary>
public record struct SpriteInfo(string SpriteId, Sprite? Sprite);
