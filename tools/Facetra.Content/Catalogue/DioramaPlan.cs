/*
 * Ties a scene's placed arts to unlock rules by art id.
 */
namespace Facetra.Content.Catalogue;

public sealed record DioramaPlan(string Id, string Title, IReadOnlyList<Placement> Arts, IReadOnlyList<Rule> Rules);
