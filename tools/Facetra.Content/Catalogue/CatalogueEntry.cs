using Facetra.Content.Design;
using Facetra.Game.Shared.Data;

namespace Facetra.Content.Catalogue;

/// <summary>One row of the built-in art order: the art, its cell size in the list and how it unlocks.</summary>
public sealed record CatalogueEntry(ArtDesign Design, int Width = 1, int Height = 1, UnlockType Unlock = UnlockType.None, int Price = 0);

/// <summary>One art placed in a diorama scene.</summary>
public sealed record Placement(string ArtId, int X, int Y, float Scale, int Z = 0, bool FlipX = false, float Rotate = 0);

/// <summary>The unlock rule of one art inside a diorama.</summary>
public sealed record Rule(string ArtId, UnlockType Unlock = UnlockType.None, int Count = 0, bool Playable = true);

public sealed record DioramaPlan(string Id, string Title, IReadOnlyList<Placement> Arts, IReadOnlyList<Rule> Rules);
