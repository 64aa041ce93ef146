/*
 * Holds local position, rotation and scale, and derives world values through the chain of parents.
 * The setters call MarkChanged, which raises Version here and on the descendants; WorldMatrix and
 * LossyScale recompute when the version stored with them differs. CaptureWorld and RestoreWorld
 * let SceneObject.SetParent keep the world pose across a change of parent.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// 2D transform: position (z kept for ordering and cameras), rotation about z in degrees,
/// and non-uniform scale. World values compose through the parents.
/// </summary>
public class Transform
{
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;
    public int ChildCount => SceneObject.ChildCount;
    public Transform GetChild(int i) => SceneObject.GetChild(i).Transform;
    public void SetParent(Transform? parent, bool keepWorld = true) => SceneObject.SetParent(parent?.SceneObject, keepWorld);
    public int SiblingIndex { get => SceneObject.SiblingIndex; set => SceneObject.SiblingIndex = value; }
    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;

    /// <summary>Bumped on any change of this transform or a parent's; renderers cache by it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// World calculations read this property rather than the field, so an override also affects
    /// LocalMatrix, Position and WorldZ.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkChanged(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkChanged(); }
    }

    /// <summary>
    /// Setting converts into the parent's space: under an unrotated parent at x 10 with scale 2, a
    /// world x of 14 is stored as local 2.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p == null ? LocalPosition : p.TransformPoint(LocalPosition);
        }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    public float Rotation
    {
        // Angles add up without wrapping: 350 under a parent at 20 reads as 370.
        get => (Parent?.Rotation ?? 0f) + localRotation;
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Kept like the world matrix: drawing asks for it every frame.
            if (lossyVersion == Version) return lossy;
            var p = Parent;
            lossy = p == null ? localScale : p.LossyScale * localScale;
            lossyVersion = Version;
            return lossy;
        }
    }

    private Vector3 lossy;
    /// <summary>
    /// Version starts at 0, so -1 makes the first read compute; worldVersion starts the same way.
    /// </summary>
    private int lossyVersion = -1;

    /// <summary>Local 2D matrix: scale, then rotate, then translate.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var lp = LocalPosition;
            // The leftmost matrix applies first. With scale 2, rotation 90 and translation (5, 0),
            // the point (1, 0) becomes (2, 0), then (0, 2), then (5, 2).
            return Matrix3x2.CreateScale(localScale.X, localScale.Y)
                 * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
                 * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        }
    }

    /// <summary>Local to world, kept until this transform or a parent changes (the version moves).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (worldVersion == Version) return world;
            var p = Parent;
            world = p == null ? LocalMatrix : LocalMatrix * p.WorldMatrix;
            worldVersion = Version;
            return world;
        }
    }

    private Matrix3x2 world;
    private int worldVersion = -1;

    /// <summary>
    /// The matrix covers x and y only, so z is scaled and offset apart: local z 3 with WorldZ 5 and
    /// z scale 2 gives 11.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var v = Vector2.Transform(new Vector2(local.X, local.Y), WorldMatrix);
        return new Vector3(v.X, v.Y, WorldZ + local.Z * LossyScale.Z);
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        var v = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        float sz = LossyScale.Z;
        // A z scale of zero cannot be undone, so local z becomes 0 instead of the result of a
        // division by zero.
        return new Vector3(v.X, v.Y, sz == 0 ? 0 : (world.Z - WorldZ) / sz);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>
    /// Climbs one parent at a time, since the parent's TransformPoint asks for that parent's own
    /// WorldZ.
    /// </summary>
    private float WorldZ
    {
        get
        {
            var p = Parent;
            return p == null ? LocalPosition.Z : p.TransformPoint(LocalPosition).Z;
        }
    }

    /// <summary>
    /// Walks the whole subtree, because descendants' cached world values depend on this transform.
    /// Their versions have moved before OnChanged runs here, so an override that reads them gets
    /// recomputed values.
    /// </summary>
    internal void MarkChanged()
    {
        Version++;
        // By index, not through SceneObject.Children: that view is made on first use.
        for (int i = 0; i < ChildCount; i++) GetChild(i).MarkChanged();
        OnChanged();
    }

    protected virtual void OnChanged() { }

    internal readonly record struct WorldState(Vector3 Position, float Rotation, Vector3 Scale);

    internal WorldState CaptureWorld() => new(Position, Rotation, LossyScale);

    /// <summary>
    /// Call once the new parent is in place, as the local values are worked out against it.
    /// Rotation and scale go straight into the fields and position comes last, so the marking done
    /// by its setter covers all three.
    /// </summary>
    internal void RestoreWorld(WorldState w)
    {
        var p = Parent;
        if (p == null)
        {
            localRotation = w.Rotation;
            localScale = w.Scale;
            LocalPosition = w.Position;
            return;
        }
        var ps = p.LossyScale;
        localRotation = w.Rotation - p.Rotation;
        // World scale 6 under a parent scale of 2 gives local 3, which LossyScale multiplies back
        // to 6.
        localScale = new Vector3(div(w.Scale.X, ps.X), div(w.Scale.Y, ps.Y), div(w.Scale.Z, ps.Z));
        Position = w.Position;
    }

    /// <summary>
    /// A zero parent scale has no inverse, so the world scale itself is kept as the local one.
    /// </summary>
    private static float div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Copies local values only; under a different parent the world pose differs from the source's.
    /// Writing the fields directly leaves a single MarkChanged for the three.
    /// </summary>
    internal virtual void CopyFrom(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        MarkChanged();
    }
}
