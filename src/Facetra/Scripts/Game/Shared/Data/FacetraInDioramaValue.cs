using System.Numerics;
using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>One art placed in a diorama.</summary>
public class FacetraInDioramaValue : RecordContainer
{
    public StringVariable ArtId = new("");
    public VectorIntVariable Position = new(0, 0);
    public FloatVariable Scale = new(1f);
    public IntVariable ZOrder = new(0);

    /// <summary>Stored and loaded; nothing else reads it.</summary>
    public BoolVariable IsEnvironment = new(false);

    public FloatVariable Rotate = new(0f);
    public BoolVariable IsFlipX = new(false);

    /// <summary>The placed art's processed rectangle, filled by the diorama views; never stored.</summary>
    public Rect LocalRect;

    public FacetraInDioramaValue()
    {
        AddManagedColumn("AID", ArtId);
        AddManagedColumn("PO", Position);
        AddManagedColumn("SC", Scale);
        AddManagedColumn("ZO", ZOrder);
        AddManagedColumn("IE", IsEnvironment);
        AddManagedColumn("IF", IsFlipX);
        AddManagedColumn("RO", Rotate);
    }

    /// <summary>
    /// The art's rectangle in scene units, lower-left corner first, around the drawn art's centre:
    /// the renderer sits at the position and draws the art in its own coordinates, so an art not
    /// centred on its origin is drawn off the position. Rotation and flip move that centre with the
    /// art; the rectangle's size leaves them out.
    /// </summary>
    public Rect RectInDiorama
    {
        get
        {
            float w = LocalRect.Width, h = LocalRect.Height, s = Scale.AsFloat;
            var p = Position.AsVector;
            // As the renderer's transform places it: scaled (mirrored when flipped), then turned.
            var c = Vector2.Transform(LocalRect.Center, Matrix3x2.CreateScale(IsFlipX.AsBool ? -s : s, s) * Matrix3x2.CreateRotation(Rotate.AsFloat * (MathF.PI / 180f)));
            return new Rect(p.X + c.X - w * 0.5f * s, p.Y + c.Y - h * 0.5f * s, w * s, h * s);
        }
    }
}
