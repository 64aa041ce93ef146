using Engine.UI;

namespace ZelUtil.Translate;

/// <summary>A UI image whose sprite is named by the translation of <see cref="Id"/>.</summary>
public record struct ImageTraslateInfo(string Id, Image? Target);
