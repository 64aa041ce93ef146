using Facetra.Content.Geometry;

namespace Facetra.Content.Design;

/// <summary>
/// The triangles of an art made from its description, each with its colour and depth shade; the points
/// are the design's moved by Shift, which centres the art.
/// </summary>
public sealed record BuiltArt(ArtDesign Design, IReadOnlyList<P> Points, IReadOnlyList<BuiltTriangle> Triangles, P Shift);
