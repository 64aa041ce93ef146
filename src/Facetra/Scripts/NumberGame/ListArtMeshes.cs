using System.Numerics;
using System.Runtime.CompilerServices;
using Facetra.Game.Shared.Data;

namespace Facetra.NumberGame;

/// <summary>
/// The processed arts the list cells draw, built once per art record and board size with every
/// triangle shown: a recycled row that comes back to an art binds the mesh it showed before.
/// Kept while the record lives, so a record replaced (a reloaded table, an uploaded art) builds anew.
/// </summary>
public static class ListArtMeshes
{
    private static readonly ConditionalWeakTable<FacetraValue, Built> built = new();

    /// <summary>The art processed for the board size, its <see cref="FacetraEntity{T}.Mesh"/> built.</summary>
    public static FacetraEntity<PointValue> Get(FacetraValue value, Vector2 boardSize)
    {
        if (built.TryGetValue(value, out var kept) && kept.BoardSize == boardSize) return kept.Entity;
        var entity = new FacetraEntity<PointValue>(value);
        entity.CreateMesh(VisibleType.ForcedVisibleAll, boardSize);
        built.AddOrUpdate(value, new Built(entity, boardSize));
        return entity;
    }

    private sealed record Built(FacetraEntity<PointValue> Entity, Vector2 BoardSize);
}
