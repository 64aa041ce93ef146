using System.Numerics;

namespace ZelUtil.Tween;

/// <summary>What an ease curve reads of a tween.</summary>
public interface IEaseData
{
    Vector4 OriginValue { get; }
    Vector4 DiffValue { get; }
    float Rate { get; }
}
