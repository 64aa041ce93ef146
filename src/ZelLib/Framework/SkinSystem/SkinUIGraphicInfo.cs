using Engine.UI;

namespace ZelUtil.SkinSystem;

/// <summary>A UI graphic and the part whose colour it takes.</summary>
public record SkinUIGraphicInfo(Graphic? Graphic, string PartName);
