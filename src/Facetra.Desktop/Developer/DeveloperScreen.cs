using System.Reflection;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Marks the method that builds a developer screen, with the scene name it starts under and the
/// line the README's table of developer screens gives it. The method is static, takes nothing
/// and returns nothing.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
internal sealed class DeveloperScreenAttribute(string name, string description) : Attribute
{
    public string Name { get; } = name;
    public string Description { get; } = description;
}

/// <summary>A developer screen: its scene name, what it shows, and how it is built.</summary>
public sealed record DeveloperScreen(string Name, string Description, Action Build)
{
    /// <summary>
    /// Every screen marked in this program, in name order. A builder of the wrong shape or a name
    /// marked twice is a mistake of this program's own and fails at once.
    /// </summary>
    internal static IReadOnlyList<DeveloperScreen> FindAll() => FindIn(typeof(DeveloperScreen).Assembly.GetTypes());

    /// <summary>The screens marked in these types, in name order.</summary>
    internal static IReadOnlyList<DeveloperScreen> FindIn(IEnumerable<Type> types)
    {
        var found = new List<DeveloperScreen>();
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
            foreach (var method in type.GetMethods(statics))
            {
                if (method.GetCustomAttribute<DeveloperScreenAttribute>() is not { } mark) continue;
                if (method.ReturnType != typeof(void) || method.GetParameters().Length > 0 || method.IsGenericMethodDefinition)
                    throw new InvalidOperationException($"the developer screen {mark.Name} is built by {type.Name}.{method.Name}, which must take nothing and return nothing");
                found.Add(new DeveloperScreen(mark.Name, mark.Description, method.CreateDelegate<Action>()));
            }
        var twice = found.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new InvalidOperationException($"the developer screen {twice.Key} is marked {twice.Count()} times");
        return found.OrderBy(s => s.Name, StringComparer.Ordinal).ToArray();
    }
}
