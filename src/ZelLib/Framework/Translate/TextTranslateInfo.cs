using Engine.UI;

namespace ZelUtil.Translate;

/// <summary>A UI text the localisation manager fills when it is created.</summary>
public record struct TextTranslateInfo(string Id, Text? Target);
