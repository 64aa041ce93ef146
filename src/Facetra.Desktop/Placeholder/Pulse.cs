using System.Numerics;
using Engine;

namespace Facetra.Desktop.Placeholder;

/// <summary>Scales its object with a gentle beat.</summary>
public sealed class Pulse : Component
{
    protected override void Update()
    {
        float s = 1f + 0.15f * MathF.Sin(Time.Now * 4f);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
