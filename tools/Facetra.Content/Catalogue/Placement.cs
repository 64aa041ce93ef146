namespace Facetra.Content.Catalogue;

/// <summary>One art placed in a diorama scene.</summary>
public sealed record Placement(string ArtId, int X, int Y, float Scale, int Z = 0, bool FlipX = false, float Rotate = 0);
