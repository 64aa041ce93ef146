namespace Facetra.Content.Catalogue;

/// <summary>The built-in dioramas, in list order.</summary>
public static class Dioramas
{
    public static IReadOnlyList<DioramaPlan> All { get; } = new List<DioramaPlan>();
}
