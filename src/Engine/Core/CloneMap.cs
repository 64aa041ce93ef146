namespace Engine;

/// <summary>Maps originals to copies while a tree is being copied.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object of the copied tree, or the object itself when it lies outside.</summary>
    public T Remap<T>(T value) where T : class =>
        value != null && Map.TryGetValue(value, out var copy) ? (T)copy : value!;
}
