namespace ZelDB.Storage;

/// <summary>Makes the default element of a typed container.</summary>
internal static class NodeFactory<T> where T : class
{
    public static T Create() => Activator.CreateInstance<T>();
}
