using System.Numerics;
using Engine;
using Engine.UI;

namespace Facetra.Desktop.Placeholder;

/// <summary>Pinch to zoom around the fingers' midpoint; two fingers moving together pan.</summary>
public sealed class TwoFingerZoom : Component
{
    private bool active;
    private float startDistance;
    private Vector2 startMid;
    private float startScale;
    private Vector3 startPos;

    protected override void Update()
    {
        var input = SceneObject.Host.Input;
        var cam = Camera.Main;
        if (cam == null) return;
        Touch? a = null, b = null;
        foreach (var t in input.Touches)
        {
            if (t.FingerId == 0) a = t;
            else if (t.FingerId == 1) b = t;
        }
        if (a == null || b == null || a.Value.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            active = false;
            return;
        }
        var wa = cam.ScreenToWorld(a.Value.Position);
        var wb = cam.ScreenToWorld(b.Value.Position);
        float dist = Vector2.Distance(wa, wb);
        var mid = (wa + wb) * 0.5f;
        if (!active || a.Value.Phase == TouchPhase.Began || b.Value.Phase == TouchPhase.Began)
        {
            // A gesture that starts over the UI (the wheel over a list) belongs to the UI.
            active = dist > 0 && !EventSystem.IsPointerOverUi(a.Value.FingerId);
            startDistance = dist;
            startMid = mid;
            startScale = Transform.LocalScale.X;
            startPos = Transform.LocalPosition;
            return;
        }
        float scale = Math.Clamp(startScale * dist / startDistance, 0.3f, 6f);
        float k = scale / startScale;
        // Keep the point under the fingers' start midpoint under their current midpoint.
        var p0 = new Vector2(startPos.X, startPos.Y);
        var p = mid + (p0 - startMid) * k;
        Transform.LocalScale = new Vector3(scale, scale, 1);
        Transform.LocalPosition = new Vector3(p.X, p.Y, startPos.Z);
    }
}
