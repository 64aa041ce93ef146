using Facetra.Content.Design;
using Facetra.Game.Shared.Data;

namespace Facetra.Content.Catalogue;

/// <summary>One row of the built-in art order: the art, its cell size in the list and how it unlocks.</summary>
public sealed record CatalogueEntry(ArtDesign Design, int Width = 1, int Height = 1, UnlockType Unlock = UnlockType.None, int Price = 0);
