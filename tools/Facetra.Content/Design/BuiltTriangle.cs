/*
 * One facet: corner indices into BuiltArt.Points, and its shape's index in the design.
 */
namespace Facetra.Content.Design;

public readonly record struct BuiltTriangle(int A, int B, int C, int Shape, Rgb Color, double Shade);
