using System.Numerics;
using Engine;

namespace ZelUtil.Tween;

/// <summary>What an applier sees of a tween.</summary>
public interface IUpdateData
{
    Vector4 OriginValue { get; }
    Vector4 CurrentValue { get; }
    SceneObject? TargetObject { get; }
    /// <summary>The applier's scratch for one play (cleared by Play and after completion).</summary>
    object? Data { get; set; }
    float Rate { get; }
    List<int>? ChildDataList { get; }
    Vector4 DiffValue { get; set; }
}
