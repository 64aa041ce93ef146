using Facetra.Game.Shared.Data;

namespace Facetra.Content.Catalogue;

/// <summary>The unlock rule of one art inside a diorama.</summary>
public sealed record Rule(string ArtId, UnlockType Unlock = UnlockType.None, int Count = 0, bool Playable = true);
